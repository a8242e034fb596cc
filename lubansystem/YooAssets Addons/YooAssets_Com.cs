/*
 * Looks a table up in a package and returns its text, with an empty string for any table that is
 * not found. Both load methods ask Exist first, then load through the asset service and pass the
 * result to TextOf, which logs an asset that came back null.
 */
using ComponentSystem;
using Kiln.Engine;
using YooAssetsSystem;

namespace LubanSystem;

/// <summary>Reads tables from a resource package through the asset service, reached anew on every call.</summary>
public sealed class YooAssets_Com : ComponentWithId
{
    /// <summary>
    /// Only the asset path is tested for being empty; the package name goes to the service as
    /// given, and callers pass "" by default.
    /// </summary>
    public bool Exist(string assetPath, string pkgName)
    {
        var service = YAService_Entity.Instance;
        if (service is null)
        {
            Log.Error("LubanSystem YooAssets_Com Exist yooAssetService 为空");
            return false;
        }
        if (string.IsNullOrEmpty(assetPath))
        {
            Log.Error("LubanSystem YooAssets_Com Exist assetName或pkgName 为空 assetPath:" + assetPath);
            return false;
        }
        return service.CheckLocationValid(assetPath, pkgName, null);
    }

    public string LoadConfig_Sync(string assetPath, string pkgName)
    {
        if (!Exist(assetPath, pkgName)) return string.Empty;
        // Exist has just returned true, which it does only with a service present, so Instance is
        // taken as not null.
        return TextOf(YAService_Entity.Instance!.LoadTextAsset_Sync(assetPath, pkgName, null), assetPath, pkgName);
    }

    public async Task<string> LoadConfig_Async(string assetPath, string pkgName)
    {
        if (!Exist(assetPath, pkgName)) return string.Empty;
        return TextOf(await YAService_Entity.Instance!.LoadTextAsset_Async(assetPath, pkgName, null), assetPath, pkgName);
    }

    private static string TextOf(TextAsset? asset, string assetPath, string pkgName)
    {
        if (asset is not null) return asset.Text;
        Log.Error("LubanSystem YooAssets_Com Exist TextAsset 为空 -- assetPath:" + assetPath + " -- pkgName:" + pkgName);
        return string.Empty;
    }
}
