/*
 * Runs the cache's expiry loop, which Initialize starts and cancelling the token ends. Each pass
 * compares _cacheTimestamps with the current game time, asks the play controller about clips in
 * use, and removes the rest through UnloadAudio, so that both dictionaries lose a name together.
 */
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

public partial class Com_AudioResourceManager
{
    private const int ExpiryPassMilliseconds = 60_000;

    private async Task UnloadExpiredResourcesAsync(CancellationToken ct)
    {
        var expired = new List<string>();
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await GameTask.Delay(ExpiryPassMilliseconds, ct);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            try
            {
                // Read again on each pass, so a cache time of 0 or less skips the work but keeps
                // the loop alive.
                if (_config is null || _config.ResourceCacheTime <= 0) continue;
                var now = GameTime.Time;
                var playing = EntityPlain?.GetComponent<Com_AudioPlayController>();
                // Names are noted first and handled afterwards, so the dictionary isn't changed
                // while it is walked.
                expired.Clear();
                foreach (var (name, timestamp) in _cacheTimestamps)
                {
                    // With a cache time of 300, a clip last used at 100 is kept at 400 and expires
                    // on the first pass after that.
                    if (now - timestamp <= _config.ResourceCacheTime) continue;
                    expired.Add(name);
                }
                var unloaded = 0;
                foreach (var name in expired)
                {
                    // A clip still heard is in use: its idle time starts over instead of pulling it from under the source.
                    if (playing is not null && playing.IsClipInUse(_audioClipCache[name]))
                    {
                        _cacheTimestamps[name] = now;
                        continue;
                    }
                    UnloadAudio(name);
                    unloaded++;
                }
                if (unloaded > 0) Log.Info($"[AudioResourceManager] 卸载了 {unloaded} 个超时音频资源");
            }
            catch (Exception ex)
            {
                Log.Error("[AudioResourceManager] 卸载超时资源异常: " + ex.Message);
            }
        }
    }
}
