using System.Text.Json.Nodes;
using ComponentSystem;
using Kiln.Engine;

namespace LubanSystem;

/// <summary>
/// Reads config tables shipped in a resource package. It keeps nothing itself: every call works through the
/// <see cref="YooAssets_Com"/> of the config-table service, added there on first use.
/// </summary>
public class LubanService_Entity_YooAssets : EntityPlain
{
    public string LoadConfig_ToJson_YooAssets_Sync(string assetPath, string pkgName = "")
    {
        if (Source(nameof(LoadConfig_ToJson_YooAssets_Sync)) is not { } com) return string.Empty;
        return com.Exist(assetPath, pkgName) ? com.LoadConfig_Sync(assetPath, pkgName) : string.Empty;
    }

    public async Task<string> LoadConfig_ToJson_YooAssets_Async(string assetPath, string pkgName = "")
    {
        if (Source(nameof(LoadConfig_ToJson_YooAssets_Async)) is not { } com) return string.Empty;
        return com.Exist(assetPath, pkgName) ? await com.LoadConfig_Async(assetPath, pkgName) : string.Empty;
    }

    public JsonArray? LoadConfig_ToJArray_YooAssets(string assetPath, string pkgName = "")
    {
        if (Source(nameof(LoadConfig_ToJArray_YooAssets)) is null) return null;
        return Parse(LoadConfig_ToJson_YooAssets_Sync(assetPath, pkgName));
    }

    public async Task<JsonArray?> LoadConfig_ToJArray_YooAssets_Async(string assetPath, string pkgName = "")
    {
        if (Source(nameof(LoadConfig_ToJArray_YooAssets_Async)) is null) return null;
        return Parse(await LoadConfig_ToJson_YooAssets_Async(assetPath, pkgName));
    }

    /// <summary>Empty text is no table, without a log of its own here.</summary>
    private static JsonArray? Parse(string text) => text.Length == 0 ? null : ConfigJson.ParseArray(text);

    private static YooAssets_Com? Source(string operation)
    {
        if (LubanService_Entity.Instance is { } service) return service.GetComponentOrAdd<YooAssets_Com>();
        Log.Error("LubanSystem " + operation + " LubanService_Entity.Instance 为空");
        return null;
    }
}
