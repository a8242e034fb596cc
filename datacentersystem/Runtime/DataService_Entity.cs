using ComponentSystem;
using DataCenterSystem.EasySave3;
using Kiln.Engine;

namespace DataCenterSystem;

/// <summary>
/// The data center's entry point: carries the file, preferences and memory stores and routes every save, load,
/// key test, delete, clear and path setting to the matching store unchanged.
/// </summary>
public class DataService_Entity : EntityPlain
{
    /// <summary>The first data service constructed in this run; never cleared by disposing it.</summary>
    public static DataService_Entity? Instance;

    // An engine reset starts a new run (as a new process would): the next service built claims the instance.
    static DataService_Entity() => Engine.OnReset(ResetStep.Framework, static () => Instance = null);

    public enum Directory
    {
        PersistentDataPath = 0,
        DataPath = 1,
        CustomPath = 2,
    }

    protected FileSave_Com? fileSave => GetComponent<FileSave_Com>();
    protected PrefsCache_Com? prefsSave => GetComponent<PrefsCache_Com>();
    protected MemoryCache_Com? memoryCache => GetComponent<MemoryCache_Com>();

    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        base.Awake();
        try
        {
            AddComponent<FileSave_Com>();
            AddComponent<PrefsCache_Com>();
            AddComponent<MemoryCache_Com>();
        }
        catch (Exception e)
        {
            Log.Error("DataService_Entity Awake() 添加存储组件异常 -- e: " + e.Message);
        }
    }

    public virtual async Task Setting_SavePath_All(Directory pathEnum, string path = "")
    {
        await Setting_SavePath_File(pathEnum, path);
        await Setting_SavePath_Prefs(pathEnum, path);
        await Setting_SavePath_Memory(pathEnum, path);
    }

    public virtual async Task Setting_SavePath_File(Directory pathEnum, string path = "") => await Store(fileSave).Setting_SavePath(pathEnum, path);
    public virtual async Task Setting_SavePath_Prefs(Directory pathEnum, string path = "") => await Store(prefsSave).Setting_SavePath(pathEnum, path);
    public virtual async Task Setting_SavePath_Memory(Directory pathEnum, string path = "") => await Store(memoryCache).Setting_SavePath(pathEnum, path);

    public virtual async Task SaveOrUpdate_File<T>(string key, T data) => await Store(fileSave).AddOrUpdateData(key, data);
    public virtual async Task<T> LoadData_File<T>(string key) => await Store(fileSave).LoadData<T>(key);
    public virtual async Task<bool> ContainsKey_File(string key) => await Store(fileSave).ContainsKey(key);
    public virtual async Task<bool> DeletData_File(string key) => await Store(fileSave).DeletData(key);
    public virtual async Task<bool> ClearSave_File() => await Store(fileSave).ClearSave();

    public virtual async Task SaveOrUpdate_Prefs<T>(string key, T data) => await Store(prefsSave).AddOrUpdateData(key, data);
    public virtual async Task<T> LoadData_Prefs<T>(string key) => await Store(prefsSave).LoadData<T>(key);
    public virtual async Task<bool> ContainsKey_Prefs(string key) => await Store(prefsSave).ContainsKey(key);
    public virtual async Task<bool> DeletData_Prefs(string key) => await Store(prefsSave).DeletData(key);
    public virtual async Task<bool> ClearSave_Prefs() => await Store(prefsSave).ClearSave();

    public virtual async Task SaveOrUpdate_Memory<T>(string key, T data, bool autoClear = false) => await Store(memoryCache).AddOrUpdateCache(key, data, autoClear);
    public virtual async Task<T> LoadData_Memory<T>(string key) => await Store(memoryCache).LoadData<T>(key);
    public virtual async Task<bool> ContainsKey_Memory(string key) => await Store(memoryCache).ContainsKey(key);
    public virtual async Task<bool> DeletData_Memory(string key) => await Store(memoryCache).DeletData(key);
    public virtual async Task<bool> ClearSave_Memory() => await Store(memoryCache).ClearSave();

    // A second service has no stores: its calls fault with this error instead of a bare null reference.
    private T Store<T>(T? store) where T : BaseSave_Com =>
        store ?? throw new InvalidOperationException("DataService_Entity 没有 " + typeof(T).Name + " 组件 (只有第一个实例 DataService_Entity.Instance 带有存储组件)");
}
