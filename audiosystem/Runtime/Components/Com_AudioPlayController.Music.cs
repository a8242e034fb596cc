using Kiln.Audio;
using Kiln.Engine;

namespace VornFramework.AudioSystem;

public partial class Com_AudioPlayController
{
    /// <summary>The latest music play; a newer one cancels it, so the latest request wins.</summary>
    private CancellationTokenSource? _bgmPlay;

    /// <summary>The music play whose source is in the slot (it may still be fading in).</summary>
    private CancellationTokenSource? _bgmSlotPlay;

    /// <summary>The running fade-out of the slot's music; a stop ends it, the play that started it goes on.</summary>
    private CancellationTokenSource? _bgmFadeOut;

    public async Task PlayBGMAsync(string? audioName, AudioPlayParams? param = null, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Error("[AudioPlayController] BGM名称为空");
            return;
        }
        try
        {
            await PlayMusicAsync(audioName, param, null, report: true, ct);
        }
        catch (OperationCanceledException) { }
        catch (Exception ex)
        {
            if (App.IsPlaying) Log.Error("[AudioPlayController] 播放BGM异常: " + audioName + ", 错误: " + ex.Message);
        }
    }

    /// <summary>Music routed to <paramref name="bgmGroup"/>; silent on every refusal, and only a cancellation is caught.</summary>
    public async Task PlayBGMWithGroupAsync(string? audioName, AudioPlayParams? param, AudioMixerGroup? bgmGroup, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(audioName) || bgmGroup is null) return;
        try
        {
            await PlayMusicAsync(audioName, param, bgmGroup, report: false, ct);
        }
        catch (OperationCanceledException) { }
    }

    private async Task PlayMusicAsync(string audioName, AudioPlayParams? param, AudioMixerGroup? group, bool report, CancellationToken ct)
    {
        _bgmPlay?.Cancel();
        var play = CancellationTokenSource.CreateLinkedTokenSource(ct);
        _bgmPlay = play;
        try
        {
            var old = _currentBGMAudioSource;
            if (old is not null)
            {
                if (EngineObject.IsAlive(old) && old.GetPart<AudioSource>() is { } oldSource)
                    await FadeOutSlotAsync(oldSource, play.Token);
                // Superseded: the newer play fades out and stops whatever the slot holds then.
                if (play.IsCancellationRequested) return;
                if (_currentBGMAudioSource == old)
                {
                    StopAudioInternal(old, AudioType.BGM);
                    _currentBGMAudioSource = null;
                }
            }
            // The caller's token, not the play's: a superseded load ends quietly below rather than as a failed load.
            var clip = await _resourceManager!.GetAudioClipAsync(audioName, AudioType.BGM, ct);
            if (play.IsCancellationRequested) return;
            if (clip is null)
            {
                if (report) Log.Error(LoadFailureMessage(audioName));
                return;
            }
            var p = param ?? AudioPlayParams.Default;
            p.Loop = true;
            var obj = _sourcePool!.GetFreeAudioSource2D();
            if (obj is null)
            {
                if (report) Log.Warning("[AudioPlayController] 2D对象池已满，无法播放BGM: " + audioName);
                return;
            }
            var source = Configure(obj, clip, p, AudioType.BGM, is3D: false, group);
            source.Volume = 0f;
            source.Play();
            _currentBGMAudioSource = obj;
            _bgmSlotPlay = play;
            await _globalControl!.FadeInBGMAsync(source, _config!.BGMFadeTime, p.Volume, play.Token);
        }
        finally
        {
            if (_bgmPlay == play) _bgmPlay = null;
            if (_bgmSlotPlay == play) _bgmSlotPlay = null;
            play.Dispose();
        }
    }

    private async Task FadeOutSlotAsync(AudioSource source, CancellationToken playToken)
    {
        var fade = CancellationTokenSource.CreateLinkedTokenSource(playToken);
        _bgmFadeOut = fade;
        try
        {
            await _globalControl!.FadeOutBGMAsync(source, _config!.BGMFadeTime, fade.Token);
        }
        finally
        {
            if (_bgmFadeOut == fade) _bgmFadeOut = null;
            fade.Dispose();
        }
    }

    private string LoadFailureMessage(string audioName) =>
        "[AudioPlayController] 加载BGM失败: " + audioName +
        "\n  资源路径: " + _config!.BGMPathPrefix + audioName +
        "\n  资源包名: " + (_config.ResourcePackageName ?? "未配置") +
        "\n  音频类型: BGM\n  请检查：1) 资源路径是否正确 2) 资源包是否正确加载 3) 音频文件是否存在";
}
