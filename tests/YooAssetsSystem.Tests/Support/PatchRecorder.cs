using YooAssetsSystem.Patch;

namespace YooAssetsSystem.Tests.Support;

/// <summary>A <see cref="PatchEvent"/> that writes each callback as one line, starting the download when asked.</summary>
public sealed class PatchRecorder
{
    public readonly List<string> Lines = new();
    public readonly List<float> Speeds = new();
    public bool StartDownload = true;
    public Action? Start;

    public PatchEvent Event() => new()
    {
        ChangeStateEvent = s => Lines.Add("state " + s),
        NeedDownloadEvent = (n, bytes, start) =>
        {
            Lines.Add($"need {n} {bytes}");
            Start = start;
            if (StartDownload) start();
        },
        DownloadProgressEvent = (files, done, total, finished) => Lines.Add($"progress {files} {done} {total} {finished}"),
        DownloadSpeedEvent = kb =>
        {
            Speeds.Add(kb);
            Lines.Add("speed");
        },
        PatchDoneEvent = s => Lines.Add("done " + s),
        UpdateFailedEvent = s => Lines.Add("failed " + s),
    };

    public bool Done => Lines.Any(l => l.StartsWith("done ", StringComparison.Ordinal));
    public int Failures => Lines.Count(l => l.StartsWith("failed ", StringComparison.Ordinal));

    /// <summary>The lines without the progress and speed reports, whose number depends on timing.</summary>
    public IEnumerable<string> Steps => Lines.Where(l => !l.StartsWith("progress", StringComparison.Ordinal) && l != "speed");
}
