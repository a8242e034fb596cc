using System.Globalization;
using Kiln.Engine;
using Kiln.Saves;
using Kiln.Tasks;

namespace DataCenterSystem.EasySave3;

/// <summary>
/// The in-memory store: beside every value a "_meta" record (creation and last access on the local wall clock,
/// serialised size, auto-clear flag), a capacity warning, and a sweep every 300 s of scaled game time that
/// deletes auto-clear values idle for more than 1800 s.
/// </summary>
public partial class MemoryCache_Com : BaseSave_Com
{
    private const string MetaSuffix = "_meta";

    private float cacheMaxSizeMB = 0.1f / 1024f;
    private float cacheCleanInterval = 300f;
    private float cacheTTL = 1800f;
    public Action? OnCacheFull;
    private Timer? autoCacheCleanerTimer;

    /// <summary>The local wall clock of the records and the sweep; replaceable so tests can move time.</summary>
    public Func<DateTime> WallClock { get; set; } = static () => DateTime.Now;

    protected override void Awake()
    {
        es3Settings.Location = SaveLocation.Memory;
        es3Settings.Compression = SaveCompression.Gzip;
        base.Awake();
        Start_AutoCacheCleaner();
    }

    public async Task AddOrUpdateCache<T>(string key, T data, bool autoClear = false)
    {
        RefuseRecordKey(key, "AddOrUpdateCache");
        await AddOrUpdateData(key!, data);
        // Nothing was stored: no record and no capacity check for it.
        if (string.IsNullOrEmpty(key) || data is null) return;
        var record = await AddOrUpdateCacheMeta(key, data, autoClear);
        CheckCacheTotalSizeForAddOrUpdate(key, record).Forget();
    }

    protected async Task<CacheMeta> AddOrUpdateCacheMeta<T>(string key, T data, bool autoClear = false)
    {
        var size = await CalculateDataSize(data);
        var now = WallClock().Ticks;
        var recordKey = key + MetaSuffix;
        CacheMeta record;
        if (await RecordExists(recordKey))
        {
            record = SaveSerializer.Load<CacheMeta>(recordKey, es3Settings);
            record.lastAccess = now;
            record.sizeKB = size;
            record.autoClear = autoClear;
        }
        else
        {
            record = new CacheMeta { timestamp = now, lastAccess = now, sizeKB = size, autoClear = autoClear };
        }
        SaveSerializer.Save(recordKey, record, es3Settings);
        return record;
    }

    protected async Task UpdateCacheMetaTime(string key)
    {
        if (!await RecordExists(key + MetaSuffix)) return;
        var record = await GetCacheMeta(key);
        if (record is null) return;
        record.lastAccess = WallClock().Ticks;
        SaveSerializer.Save(key + MetaSuffix, record, es3Settings);
    }

    protected async Task<bool> DelectCacheMeta(string key)
    {
        var recordKey = key + MetaSuffix;
        if (!await RecordExists(recordKey)) return true;
        try
        {
            SaveSerializer.DeleteKey(recordKey, es3Settings);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("DelectCacheMeta() 删除数据异常 key: " + key + " -- e: " + e.Message);
            return false;
        }
    }

    protected async Task<CacheMeta?> GetCacheMeta(string key)
    {
        var recordKey = key + MetaSuffix;
        if (await RecordExists(recordKey)) return SaveSerializer.Load<CacheMeta>(recordKey, es3Settings);
        Log.Error("MemoryCache_Com GetCacheMeta() 获取元数据失败 key: " + recordKey);
        return null;
    }

    protected async Task CheckCacheTotalSizeForAddOrUpdate(string key, CacheMeta cm)
    {
        var totalMB = await GetCacheTotalSize() / 1024f;
        if (totalMB <= cacheMaxSizeMB) return;
        Log.Error(string.Format(CultureInfo.InvariantCulture,
            "MemoryCache_Com AddOrUpdateCache 缓存容量已达警示线 {0:F1}MB / {1}MB -- 更新的内容 key: {2} -- 更新的总容量(不包含更新差值): {3}",
            totalMB, cacheMaxSizeMB, key, cm.sizeKB));
        OnCacheFull?.Invoke();
    }

    protected Task<float> CalculateDataSize<T>(T data) =>
        Task.FromResult(SaveSerializer.Serialize(data, es3Settings).Length / 1024f);

    protected Task<float> GetCacheTotalSize()
    {
        var total = 0f;
        foreach (var key in cachedKeys.Keys)
        {
            var recordKey = key + MetaSuffix;
            if (SaveSerializer.KeyExists(recordKey, es3Settings))
                total += SaveSerializer.Load<CacheMeta>(recordKey, es3Settings).sizeKB;
        }
        return Task.FromResult(total);
    }

    /// <summary>
    /// A value's key test. A key ending in "_meta" names a record, not a value: it is refused, so a delete (which
    /// tests first) cannot remove a value's record and leave the value that the sweep would never find again.
    /// </summary>
    public override async Task<bool> ContainsKey(string key)
    {
        RefuseRecordKey(key, "ContainsKey");
        return await base.ContainsKey(key);
    }

    /// <summary>A value key ending in "_meta" would overwrite or remove the record of another key.</summary>
    private static void RefuseRecordKey(string? key, string operation)
    {
        if (key is not null && key.EndsWith(MetaSuffix, StringComparison.Ordinal))
            throw new ArgumentException("MemoryCache_Com " + operation + " key 不能以 \"_meta\" 结尾: " + key, nameof(key));
    }

    /// <summary>The key test of a record key, past the refusal of such keys as values.</summary>
    private Task<bool> RecordExists(string recordKey) => base.ContainsKey(recordKey);

    protected override async Task LoadData_Hook(string key)
    {
        await base.LoadData_Hook(key);
        await UpdateCacheMetaTime(key);
    }

    protected override async Task<bool> DeletData_Hook(string key)
    {
        if (!await base.DeletData_Hook(key)) return false;
        return await DelectCacheMeta(key);
    }
}
