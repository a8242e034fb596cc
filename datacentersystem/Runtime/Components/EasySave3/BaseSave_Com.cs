using System.Collections.Concurrent;
using ComponentSystem;
using Kiln.Engine;
using Kiln.Saves;

namespace DataCenterSystem.EasySave3;

/// <summary>
/// What the save stores share: the serializer settings of the store, the keys written through it, the check
/// that the scene's reference manager exists, and the overridable save, load, delete, key test, clear and path
/// operations. Every serializer call is blocking, so each operation has completed when its task is returned.
/// </summary>
public class BaseSave_Com : ComponentWithId
{
    /// <summary>The name of the scene object that carries the serializer's reference manager (the same in every scene).</summary>
    public const string ReferenceManagerName = "[DataCenterSystem]Es3SystemAddon[sceneId]";

    protected SaveSettings es3Settings = new() { CacheDefaultFile = false };
    protected ConcurrentDictionary<string, string> cachedKeys = new();

    public virtual async Task AddOrUpdateData<T>(string key, T data)
    {
        await Check_ES3SceneManager();
        if (string.IsNullOrEmpty(key)) return;
        if (data is null) return;
        SaveSerializer.Save(key, data, es3Settings);
        cachedKeys[key] = key;
    }

    public virtual async Task<T> LoadData<T>(string key)
    {
        await Check_ES3SceneManager();
        if (string.IsNullOrEmpty(key)) throw new KeyNotFoundException("LoadData() key 为空");
        if (!await ContainsKey(key)) throw new KeyNotFoundException("LoadData() 数据不存在 key: " + key);
        await LoadData_Hook(key);
        return SaveSerializer.Load<T>(key, es3Settings);
    }

    protected virtual Task LoadData_Hook(string key) => Task.CompletedTask;

    public virtual async Task<bool> DeletData(string key)
    {
        await Check_ES3SceneManager();
        if (!await ContainsKey(key)) return true;
        if (!await DeletData_Hook(key)) return false;
        try
        {
            SaveSerializer.DeleteKey(key, es3Settings);
            // Only after the storage delete: a key whose delete failed is still there and stays listed.
            cachedKeys.TryRemove(key, out _);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("DeletData() 删除数据异常 key: " + key + " -- e: " + e.Message);
            return false;
        }
    }

    protected virtual Task<bool> DeletData_Hook(string key) => Task.FromResult(true);

    public virtual async Task<bool> ContainsKey(string key)
    {
        await Check_ES3SceneManager();
        // Nothing can be stored under an empty key, so the answer is known without asking the serializer.
        return !string.IsNullOrEmpty(key) && SaveSerializer.KeyExists(key, es3Settings);
    }

    public virtual async Task<bool> ClearSave()
    {
        await Check_ES3SceneManager();
        try
        {
            SaveSerializer.DeleteFile(es3Settings);
            cachedKeys.Clear();
            return true;
        }
        catch (Exception e)
        {
            Log.Error("ClearSave() 清除所有数据异常 -- e: " + e.Message);
            return false;
        }
    }

    public virtual Task Setting_SavePath(DataService_Entity.Directory pathEnum, string path = "")
    {
        es3Settings.Directory = (SaveDirectory)pathEnum;
        if (pathEnum == DataService_Entity.Directory.CustomPath) es3Settings.CustomPath = path;
        return Task.CompletedTask;
    }

    protected Task Check_ES3SceneManager()
    {
        try
        {
            if (SceneNode.Find(ReferenceManagerName) is null)
                new SceneNode(ReferenceManagerName).AddPart<SaveReferences>();
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }
}
