using ComponentSystem;
using Kiln.Audio;
using Kiln.Engine;
using VornFramework.ObjectPool;

namespace VornFramework.AudioSystem;

/// <summary>
/// Two pools of scene objects that each carry one audio source, 2D (music and 2D effects) and 3D, registered
/// with the pool registry under keys made from the load type.
/// </summary>
public class Com_AudioSourcePool : ComponentWithId
{
    private const int PrewarmCount = 5;

    private Com_ObjectPool<SceneNode>? _pool2D;
    private Com_ObjectPool<SceneNode>? _pool3D;
    private AudioConfig? _config;

    private static PoolManager_Entity? _poolManager => PoolManager_Entity._instance;

    protected override void Awake() => base.Awake();

    protected override void Start() => base.Start();

    public void Initialize(AudioConfig config)
    {
        _config = config;
        if (_poolManager is null)
        {
            // The registry must exist first; without it both pools stay unset and every get reports it.
            Log.Error("[AudioSourcePool] PoolManager_Entity未创建，无法注册音频对象池");
            return;
        }
        InitPool2D();
        InitPool3D();
    }

    public SceneNode? GetFreeAudioSource2D()
    {
        if (_pool2D is null)
        {
            Log.Error("[AudioSourcePool] 2D对象池未初始化");
            return null;
        }
        return _pool2D.Get_Sync();
    }

    public SceneNode? GetFreeAudioSource3D()
    {
        if (_pool3D is null)
        {
            Log.Error("[AudioSourcePool] 3D对象池未初始化");
            return null;
        }
        return _pool3D.Get_Sync();
    }

    public void RecycleAudioSource2D(SceneNode? audioSource)
    {
        if (_pool2D is not null && EngineObject.IsAlive(audioSource)) _pool2D.Release_Sync(audioSource);
    }

    public void RecycleAudioSource3D(SceneNode? audioSource)
    {
        if (_pool3D is not null && EngineObject.IsAlive(audioSource)) _pool3D.Release_Sync(audioSource);
    }

    /// <summary>Empties both pools; the source objects stay in the scene, forgotten by the pools.</summary>
    public void Clear()
    {
        _pool2D?.Clear_Sync();
        _pool3D?.Clear_Sync();
    }

    /// <summary>Idle sources of the 2D pool, or 0 without one (for the game code and tests).</summary>
    public int Idle2DCount => _pool2D?.GetIdleCount() ?? 0;

    public int Idle3DCount => _pool3D?.GetIdleCount() ?? 0;

    public override void Dispose()
    {
        base.Dispose();
        _pool2D = null;
        _pool3D = null;
    }

    private void InitPool2D() =>
        _pool2D = (Com_ObjectPool<SceneNode>)_poolManager!.RegisterPool("AudioSource2D_" + _config!.LoadType, BuildConfig(_config.PoolMaxSize_2D, is3D: false));

    private void InitPool3D() =>
        _pool3D = (Com_ObjectPool<SceneNode>)_poolManager!.RegisterPool("AudioSource3D_" + _config!.LoadType, BuildConfig(_config.PoolMaxSize_3D, is3D: true));

    private ObjectPoolConfig<SceneNode> BuildConfig(int capacity, bool is3D) => new()
    {
        MaxCapacity = capacity,
        CreationFunc_Sync = () => CreateAudioSource(is3D),
        ActivationFunc_Sync = static obj => obj.SetActive(true),
        RecycleFunc_Sync = static obj =>
        {
            ResetAudioSource(obj);
            obj.SetActive(false);
        },
        PrewarmCount = PrewarmCount,
    };

    private static SceneNode CreateAudioSource(bool is3D)
    {
        var node = new SceneNode("AudioSource_" + (is3D ? "3D" : "2D"));
        var source = node.AddPart<AudioSource>();
        source.PlayOnAwake = false;
        source.SpatialBlend = is3D ? 1f : 0f;
        return node;
    }

    private static void ResetAudioSource(SceneNode obj)
    {
        if (!EngineObject.IsAlive(obj) || obj.GetPart<AudioSource>() is not { } source) return;
        source.Stop();
        source.Clip = null;
        source.Volume = 1f;
        source.Pitch = 1f;
        source.Loop = false;
        source.Time = 0f;
    }
}
