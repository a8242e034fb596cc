/*
 * Gives callers load methods that name the asset kind, so they need no type argument. Most members
 * forward to the generic LoadAssets pair of this class, which goes on to the load component and
 * its handle cache; the sprite lists and the whole-bundle loads call the component directly. An
 * empty package name selects the default package, and the optional callback receives the same
 * result that is returned. On an instance without an inner entity the synchronous forms throw at
 * the call, while the awaitable forms return a faulted task.
 */
using Kiln.Audio;
using Kiln.Engine;

namespace YooAssetsSystem;

/// <summary>The typed load family: each member is the load component's operation for one fixed asset kind.</summary>
public partial class YAService_Entity
{
    /// <summary>
    /// The type argument is inferred from the declared type of act, even when act is null. Changing
    /// the callback's type therefore changes which kind is requested from the package.
    /// </summary>
    public NodeTemplate? LoadTemplate_Sync(string assetName, string pkgName = "", Action<NodeTemplate?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<NodeTemplate?> LoadTemplate_Async(string assetName, string pkgName = "", Action<NodeTemplate?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public TextAsset? LoadTextAsset_Sync(string assetName, string pkgName = "", Action<TextAsset?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<TextAsset?> LoadTextAsset_Async(string assetName, string pkgName = "", Action<TextAsset?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    /// <summary>
    /// Runs the same load as LoadTextAsset_Sync. The asset kind is no field of the cache key, so
    /// loading one location through both raises a single count to 2, and two releases are needed
    /// before the handle is disposed.
    /// </summary>
    public TextAsset? LoadDll_Sync(string assetName, string pkgName = "", Action<TextAsset?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<TextAsset?> LoadDll_Async(string assetName, string pkgName = "", Action<TextAsset?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    /// <summary>
    /// Returns the sub-assets of the location that are sprites, as a list that is empty when none
    /// match. The handle is cached under its own handle kind, so ReleaseAsset must be given
    /// typeof(SubAssetsLoad) to find it.
    /// </summary>
    public List<Sprite> LoadSprites_Sync(string assetName, string pkgName = "", Action<List<Sprite>>? act = null) =>
        assetsLoad_Com.LoadSubAssets_Sync(assetName, pkgName, act);
    /// <summary>
    /// The ownership test comes first because this method is not async: reading assetsLoad_Com on
    /// an instance without an inner entity would throw at the call instead of faulting the returned
    /// task.
    /// </summary>
    public Task<List<Sprite>> LoadSprites_Async(string assetName, string pkgName = "", Action<List<Sprite>>? act = null) =>
        OwnsPackages ? assetsLoad_Com.LoadSubAssets_Async(assetName, pkgName, act) : NotTheOwnerTask<List<Sprite>>();
    /// <summary>
    /// Loads one sprite as the main asset of the location, cached as a single-asset load and so
    /// apart from the sub-asset entry that LoadSprites makes for the same location.
    /// </summary>
    public Task<Sprite?> LoadSprite_Async(string assetName, string pkgName = "", Action<Sprite?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public SpriteAtlas? LoadSpriteAtlas_Sync(string assetName, string pkgName = "", Action<SpriteAtlas?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<SpriteAtlas?> LoadSpriteAtlas_Async(string assetName, string pkgName = "", Action<SpriteAtlas?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public Task<Texture2D?> LoadTexture2D_Async(string assetName, string pkgName = "", Action<Texture2D?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public AudioClip? LoadAudioClip_Sync(string assetName, string pkgName = "", Action<AudioClip?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<AudioClip?> LoadAudioClip_Async(string assetName, string pkgName = "", Action<AudioClip?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public AnimationClip? LoadAnimationClip_Sync(string assetName, string pkgName = "", Action<AnimationClip?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<AnimationClip?> LoadAnimationClip_Async(string assetName, string pkgName = "", Action<AnimationClip?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    /// <summary>
    /// The kind requested is DataAsset, whatever the method's name suggests; a caller who needs a
    /// derived type has to cast the result or use the generic load.
    /// </summary>
    public DataAsset? LoadScriptableObject_Sync(string assetName, string pkgName = "", Action<DataAsset?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<DataAsset?> LoadScriptableObject_Async(string assetName, string pkgName = "", Action<DataAsset?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public Material? LoadMaterial_Sync(string assetName, string pkgName = "", Action<Material?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<Material?> LoadMaterial_Async(string assetName, string pkgName = "", Action<Material?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public Shader? LoadShader_Sync(string assetName, string pkgName = "", Action<Shader?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<Shader?> LoadShader_Async(string assetName, string pkgName = "", Action<Shader?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    /// <summary>
    /// TextFont and Font are separate kinds with separate loads; this pair asks for TextFont, and
    /// LoadFont_Async asks for Font.
    /// </summary>
    public TextFont? LoadTextFont_Sync(string assetName, string pkgName = "", Action<TextFont?>? act = null) => LoadAssets_Sync(assetName, pkgName, act);
    public Task<TextFont?> LoadTextFont_Async(string assetName, string pkgName = "", Action<TextFont?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    public Task<Font?> LoadFont_Async(string assetName, string pkgName = "", Action<Font?>? act = null) => LoadAssets_Async(assetName, pkgName, act);

    /// <summary>The text assets of the bundle that holds the location.</summary>
    public List<TextAsset> LoadAllOneAssets_Sync(string assetPath, string pkgName = "", Action<List<TextAsset>>? act = null) =>
        assetsLoad_Com.LoadAllOneAssets_Sync(assetPath, pkgName, act);
    /// <summary>
    /// Bundle loads add nothing to the handle cache, so there is no count to give back through
    /// ReleaseAsset afterwards.
    /// </summary>
    public Task<List<TextAsset>> LoadAllOneAssets_Async(string assetPath, string pkgName = "", Action<List<TextAsset>>? act = null) =>
        OwnsPackages ? assetsLoad_Com.LoadAllOneAssets_Async(assetPath, pkgName, act) : NotTheOwnerTask<List<TextAsset>>();
}
