using Kiln.Engine;
using Kiln.Tasks;

namespace Kiln.Audio;

/// <summary>Clips among the built-in resources: a cancellable load that resumes in the update phase, and the unload of one clip.</summary>
public static class BuiltinClips
{
    /// <summary>
    /// Loads the clip at <paramref name="path"/> (no extension, confined to the resources folder). Completes with
    /// null when there is none; a cancelled token cancels the task; a path that leaves the folder throws.
    /// </summary>
    public static async Task<AudioClip?> LoadAsync(string path, CancellationToken cancellationToken = default)
    {
        var clip = await BuiltinResources.LoadAsync<AudioClip>(path, cancellationToken);
        // File loads finish in the post-queue phase; callers expect to go on where frame code runs.
        if (FrameLoop.CurrentPhase is not null and not FramePhase.Update)
            await GameTask.WaitUntil(static () => true, cancellationToken);
        return clip;
    }

    /// <summary>Unloads one clip: it is dropped from the resources cache and no longer counts as alive.</summary>
    public static void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        BuiltinResources.Unload(clip);
    }
}
