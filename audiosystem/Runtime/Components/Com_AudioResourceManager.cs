/*
 * Serves clips by name from a cache, loading on a miss. GetAudioClipAsync and PreloadAudioAsync
 * share the same path: GetAssetPath builds the location, the loader fetches the clip, and Store
 * records it. Awake must run before Initialize for expiry to start, and Initialize must supply a
 * config before any load, since that picks the loader. Failed loads don't throw to the caller;
 * they come back as null or false.
 */
using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

/// <summary>
/// The audio system's clips: builds a location from name and type, loads through the configured loader, and
/// caches by name with the scaled game time of last use; a pass every 60 s drops clips idle for longer than
/// the configured cache time, except those still playing.
/// </summary>
public partial class Com_AudioResourceManager : ComponentWithId
{
    /// <summary>
    /// The key holds no audio type, so a name cached as music also answers an effect request for
    /// that name.
    /// </summary>
    private readonly Dictionary<string, AudioClip> _audioClipCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Must hold the same names as the clip cache: the expiry pass looks up clips by the names
    /// found here, and a name without a clip would throw.
    /// </summary>
    private readonly Dictionary<string, float> _cacheTimestamps = new(StringComparer.Ordinal);
    private AudioConfig? _config;
    private IAudioResourceLoader? _resourceLoader;
    private CancellationTokenSource? _cancellationTokenSource;

    protected override void Awake()
    {
        base.Awake();
        _cancellationTokenSource = new CancellationTokenSource();
    }

    protected override void Start() => base.Start();

    public void Initialize(AudioConfig? config)
    {
        _config = config;
        if (config is null) return;
        if (config.LoadType == ResourceLoadType.Resources)
        {
            _resourceLoader = new ResourcesAudioLoader();
        }
        else
        {
            // An unknown load type is reported and then handled by the same loader as YooAsset.
            if (config.LoadType != ResourceLoadType.YooAsset) Log.Error("[AudioResourceManager] 未知的资源加载类型: " + config.LoadType);
            _resourceLoader = new YooAssetAudioLoader(config.ResourcePackageName);
        }
        // With a cache time of 0 or less no loop starts, and clips stay until UnloadAudio,
        // UnloadAll or Dispose removes them.
        if (config.ResourceCacheTime > 0 && _cancellationTokenSource is not null)
            UnloadExpiredResourcesAsync(_cancellationTokenSource.Token).Forget();
    }

    public async Task<AudioClip?> GetAudioClipAsync(string? audioName, AudioType audioType, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Error("[AudioResourceManager] 音效名称为空");
            return null;
        }
        if (_audioClipCache.TryGetValue(audioName, out var cached))
        {
            // A hit restarts the clip's idle time, which puts off its expiry.
            _cacheTimestamps[audioName] = GameTime.Time;
            return cached;
        }
        try
        {
            var path = GetAssetPath(audioName, audioType);
            Log.Info("[AudioResourceManager] 加载音频: " + path);
            var clip = await _resourceLoader!.LoadAudioClipAsync(path, ct);
            if (!EngineObject.IsAlive(clip))
            {
                // A load given up by its caller is no failure of the clip.
                if (!ct.IsCancellationRequested) Log.Error("[AudioResourceManager] 加载音频失败: " + path);
                return null;
            }
            Store(audioName, clip!);
            return clip;
        }
        catch (Exception ex)
        {
            Log.Error("[AudioResourceManager] 获取音频异常: " + audioName + ", 错误: " + ex.Message);
            return null;
        }
    }

    public async Task<bool> PreloadAudioAsync(string? audioName, AudioType audioType, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Error("[AudioResourceManager] 音效名称为空");
            return false;
        }
        // Already cached counts as success, but unlike a hit in GetAudioClipAsync it does not
        // renew the time of last use.
        if (_audioClipCache.ContainsKey(audioName)) return true;
        try
        {
            var path = GetAssetPath(audioName, audioType);
            var clip = await _resourceLoader!.LoadAudioClipAsync(path, ct);
            if (!EngineObject.IsAlive(clip))
            {
                Log.Error("[AudioResourceManager] 加载音频失败: " + path);
                return false;
            }
            Store(audioName, clip!);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error("[AudioResourceManager] 预加载音频异常: " + audioName + ", 错误: " + ex.Message);
            return false;
        }
    }

    /// <summary>
    /// Loads one after another and counts successes, not distinct clips: "a", "a" gives 2, because
    /// the second finds the first in the cache. An empty name is logged and not counted, and the
    /// rest still load.
    /// </summary>
    public async Task<int> PreloadAudiosAsync(List<string>? audioNames, AudioType audioType, CancellationToken ct = default)
    {
        if (audioNames is null || audioNames.Count == 0) return 0;
        var loaded = 0;
        foreach (var name in audioNames)
        {
            // Cancelling ends the batch between names and returns the count so far.
            if (ct.IsCancellationRequested) break;
            if (await PreloadAudioAsync(name, audioType, ct)) loaded++;
        }
        return loaded;
    }

    public void UnloadAudio(string audioName)
    {
        ArgumentNullException.ThrowIfNull(audioName);
        // An unknown name does nothing, so unloading twice is harmless.
        if (!_audioClipCache.Remove(audioName, out var clip)) return;
        _cacheTimestamps.Remove(audioName);
        // Only clips from the Resources loader are released explicitly; for other load types just
        // the cache's reference goes.
        if (_config?.LoadType == ResourceLoadType.Resources && EngineObject.IsAlive(clip)) BuiltinClips.Unload(clip);
    }

    /// <summary>
    /// Only forgets the clips; it makes no BuiltinClips.Unload call as UnloadAudio does.
    /// </summary>
    public void UnloadAll()
    {
        _audioClipCache.Clear();
        _cacheTimestamps.Clear();
    }

    /// <summary>Whether a clip of this name is cached (for the game code and tests).</summary>
    public bool IsCached(string audioName) => _audioClipCache.ContainsKey(audioName);

    public int CachedCount => _audioClipCache.Count;

    public override void Dispose()
    {
        base.Dispose();
        if (_cancellationTokenSource is not null)
        {
            // Ends the expiry loop, whose delay is cancelled, before the cache is emptied.
            _cancellationTokenSource.Cancel();
            _cancellationTokenSource.Dispose();
            _cancellationTokenSource = null;
        }
        UnloadAll();
    }

    /// <summary>
    /// Writes both dictionaries so their names stay in step. If two loads of one name overlap, the
    /// later to finish replaces the earlier clip.
    /// </summary>
    private void Store(string audioName, AudioClip clip)
    {
        _audioClipCache[audioName] = clip;
        _cacheTimestamps[audioName] = GameTime.Time;
    }

    private string GetAssetPath(string audioName, AudioType audioType)
    {
        var config = _config!;
        // Types other than BGM share the effects prefix.
        var path = (audioType == AudioType.BGM ? config.BGMPathPrefix : config.SFXPathPrefix) + audioName;
        if (config.LoadType != ResourceLoadType.Resources) return path;
        // Resources paths are relative to the Resources folder, so the leading folders are cut, in
        // this order: "Assets/Resources/Audio/click" becomes "Resources/Audio/click", then
        // "Audio/click". The 7 and 10 are the lengths of the two prefixes, and a path that starts
        // directly with "Resources/" is handled too.
        if (path.StartsWith("Assets/", StringComparison.OrdinalIgnoreCase)) path = path[7..];
        if (path.StartsWith("Resources/", StringComparison.OrdinalIgnoreCase)) path = path[10..];
        return path;
    }
}
