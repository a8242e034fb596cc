/*
 * Plays one-shot effects. The public methods check their arguments and handle exceptions,
 * PlayEffectAsync loads a clip, starts it on a pooled source and records it in _playingAudios, and
 * WaitForEndAsync, running unawaited, gives the source back at the end. A caller's task therefore
 * completes once the sound has started, not once it has finished. The table entry marks ownership
 * of the source: whoever removes it, a stop or the wait, is the one that recycles.
 */
using Kiln.Audio;
using Kiln.Engine;
using Kiln.Tasks;

namespace VornFramework.AudioSystem;

public partial class Com_AudioPlayController
{
    public async Task PlaySFX2DAsync(string? audioName, AudioPlayParams? param = null, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Error("[AudioPlayController] 音效名称为空");
            return;
        }
        try
        {
            await PlayEffectAsync(audioName, AudioType.SFX_2D, null, param, null, report: true, ct);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            Log.Error("[AudioPlayController] 播放2D音效异常: " + audioName + ", 错误: " + ex.Message);
        }
    }

    public async Task PlaySFX3DAsync(string? audioName, NodeTransform? bindTransform, AudioPlayParams? param = null, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Error("[AudioPlayController] 音效名称为空");
            return;
        }
        // PlayEffectAsync reads the transform's position without a check for 3D, so a missing one
        // is refused here.
        if (bindTransform is null)
        {
            Log.Error("[AudioPlayController] 绑定的Transform为空");
            return;
        }
        try
        {
            await PlayEffectAsync(audioName, AudioType.SFX_3D, bindTransform, param, null, report: true, ct);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            if (App.IsPlaying) Log.Error("[AudioPlayController] 播放3D音效异常: " + audioName + ", 错误: " + ex.Message);
        }
    }

    /// <summary>A 2D effect routed to <paramref name="outputGroup"/>; silent on every refusal, and only a cancellation is caught.</summary>
    public async Task PlaySFX2DWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? outputGroup, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName) || outputGroup is null) return;
        try
        {
            await PlayEffectAsync(audioName, AudioType.SFX_2D, null, param, outputGroup, report: false, ct);
        }
        catch (OperationCanceledException) { }
    }

    private async Task PlayEffectAsync(string audioName, AudioType type, NodeTransform? bindTransform, AudioPlayParams? param,
        AudioMixerGroup? group, bool report, CancellationToken ct)
    {
        var is3D = type == AudioType.SFX_3D;
        // Loading comes before a source is taken, so a failed load holds no pool slot.
        var clip = await _resourceManager!.GetAudioClipAsync(audioName, type, ct);
        if (clip is null) return;
        var p = param ?? (is3D ? AudioPlayParams.Create3D() : AudioPlayParams.Default);
        var obj = is3D ? _sourcePool!.GetFreeAudioSource3D() : _sourcePool!.GetFreeAudioSource2D();
        if (obj is null)
        {
            if (report) Log.Warning((is3D ? "[AudioPlayController] 3D对象池已满，无法播放音效: " : "[AudioPlayController] 2D对象池已满，无法播放音效: ") + audioName);
            return;
        }
        var source = Configure(obj, clip, p, type, is3D, group);
        if (is3D)
        {
            // The position is set before Play, so the sound starts at the bound transform. Without
            // an updater no binding is made and this one placement is all.
            obj.Transform.Position = bindTransform!.Position;
            _3DUpdater?.Add3DBinding(obj, bindTransform);
        }
        source.Play();
        // Ids start at 1 and only grow, so entries are appended in play order, which StopAudio
        // relies on when it searches from the end.
        var id = ++_playIdCounter;
        _playingAudios[id] = new PlayingAudioInfo { AudioName = audioName, AudioSourceObj = obj, AudioType = type, IsPlaying = true, PlayId = id };
        // The entry must be in the table first: the wait treats a missing id as already stopped.
        WaitForEndAsync(obj, audioName, type, id, ct).Forget();
    }

    /// <summary>
    /// Gives a one-shot effect's source back once it has stopped, unless a stop already took its entry; one
    /// condition wait per play, polled each frame without allocating.
    /// </summary>
    private async Task WaitForEndAsync(SceneNode obj, string audioName, AudioType type, long id, CancellationToken ct)
    {
        try
        {
            if (!EngineObject.IsAlive(obj) || obj.GetPart<AudioSource>() is not { } source) return;
            // A loop has no natural end, so its entry stays until a stop removes it.
            if (source.Loop) return;
            // Play starts at once on this engine: a source not playing now (an empty clip) never will, and goes back next frame.
            await GameTask.WaitUntil(() => !source.IsPlaying || ct.IsCancellationRequested || !_playingAudios.ContainsKey(id), ct);
            if (ct.IsCancellationRequested) return;
            // If a stop removed the entry first, the source is already back in the pool and may be
            // serving another play, so it must not be stopped or recycled again here.
            if (!_playingAudios.Remove(id, out var entry)) return;
            StopAudioInternal(entry.AudioSourceObj, type);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            if (App.IsPlaying) Log.Error("[AudioPlayController] 等待播放完成异常: " + audioName + ", 错误: " + ex.Message);
        }
    }
}
