using ActionSystem;
using DataCenterSystem;
using Kiln.Engine;
using Kiln.Tasks;
using LubanSystem;
using VornFramework.AudioSystem;
using VornFramework.ObjectPool;

namespace ScriptsHot;

/// <summary>
/// The framework services the sample game creates, once per run. The order matters: the audio manager takes
/// its source pools from the registry and opens its road on the current bus when it is initialised, and the
/// package table add-on works through the config-table service.
/// </summary>
public static class GameServices
{
    public static bool Started { get; private set; }
    public static PoolManager_Entity? Pools { get; private set; }
    public static EventBusEntity? Bus { get; private set; }
    public static DataService_Entity? Data { get; private set; }
    public static LubanService_Entity? Tables { get; private set; }
    public static LubanService_Entity_YooAssets? PackageTables { get; private set; }
    public static AudioManager_Entity? Audio { get; private set; }

    // A new engine run is a new game session: it creates its services again.
    static GameServices() => Engine.OnReset(ResetStep.Game, static () =>
    {
        Started = false;
        Pools = null;
        Bus = null;
        Data = null;
        Tables = null;
        PackageTables = null;
        Audio = null;
    });

    public static void Start()
    {
        if (Started) return;
        Started = true;

        Pools = new PoolManager_Entity();
        Log.Info("[GameServices] 对象池管理器已创建");

        Bus = new EventBusEntity();
        Bus.Initialization();
        Log.Info("[GameServices] 事件总线已初始化");

        Data = new DataService_Entity();
        Log.Info("[GameServices] 数据服务已创建");

        Tables = new LubanService_Entity();
        PackageTables = new LubanService_Entity_YooAssets();
        Log.Info("[GameServices] 配置表服务已创建");

        Audio = new SceneNode("GameAudio").AddPart<AudioManager_Entity>();
        Audio.Initialization(GameAudio.CreateConfig());
        Log.Info("[GameServices] 音频管理器已初始化");

        GameAudio.StartMusic(Audio);
        LaunchRecordKeeper.CountLaunch().Forget();
    }
}
