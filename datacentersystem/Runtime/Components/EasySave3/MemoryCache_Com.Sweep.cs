/*
 * Drives the memory store's clean-up: a repeating timer calls the sweep, which reads the metadata
 * record of each listed key, collects the expired ones and then deletes them through the normal
 * delete path. Starting twice is harmless while the timer runs.
 */
using Kiln.Engine;
using Kiln.Saves;
using Kiln.Tasks;

namespace DataCenterSystem.EasySave3;

public partial class MemoryCache_Com
{
    public void Start_AutoCacheCleaner()
    {
        if (autoCacheCleanerTimer is not null && autoCacheCleanerTimer.IsRunning) return;
        // With an infinite duration the elapsed count never reaches the end, so the timer ticks
        // until it is stopped.
        autoCacheCleanerTimer = new Timer(float.PositiveInfinity, cacheCleanInterval);
        autoCacheCleanerTimer.OnTimerTick += CleanExpiredCache;
        autoCacheCleanerTimer.Start();
    }

    public void Stop_AutoCacheCleaner()
    {
        if (autoCacheCleanerTimer is null || !autoCacheCleanerTimer.IsRunning) return;
        autoCacheCleanerTimer.Stop();
        // Dropping the timer makes the next start build a fresh one with a single tick handler.
        autoCacheCleanerTimer = null;
    }

    private Task CleanExpiredCache()
    {
        Log.Info("MemoryCache_Com CleanExpiredCache 执行内存自动清理 ");
        var now = WallClock().Ticks;
        var expired = new List<string>();
        foreach (var key in cachedKeys.Keys)
        {
            // One record that cannot be read must not stop the sweep of the others.
            try
            {
                var recordKey = key + MetaSuffix;
                if (!SaveSerializer.KeyExists(recordKey, es3Settings)) continue;
                var record = SaveSerializer.Load<CacheMeta>(recordKey, es3Settings);
                var idleSeconds = (now - record.lastAccess) / (double)TimeSpan.TicksPerSecond;
                // Strictly greater: with a limit of 1800, a value idle for exactly 1800 s stays
                // and one idle for 1801 s goes.
                if (record.autoClear && idleSeconds > cacheTTL) expired.Add(key);
            }
            catch (Exception e)
            {
                Log.Error("MemoryCache_Com CleanExpiredCache 读取元数据失败 key: " + key + " -- e: " + e.Message);
            }
        }
        // DeletData removes the record through its hook before the value; the deletes are not
        // awaited here, so the count logged below is of keys selected.
        foreach (var key in expired) DeletData(key).Forget();
        Log.Info(string.Format("MemoryCache_Com CleanExpiredCache 已执行清理过期缓存 共清理 {0} 个", expired.Count));
        return Task.CompletedTask;
    }
}
