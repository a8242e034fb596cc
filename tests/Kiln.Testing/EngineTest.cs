using Kiln.Engine;

namespace Kiln.Testing;

/// <summary>
/// Base of tests that need the engine: each test gets a freshly booted headless engine, temporary
/// persistent-data, streaming-assets and resources folders, and a capture of the log.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        TempRoot = Directory.CreateTempSubdirectory("kiln-test-").FullName;
        Host = new HeadlessHost(Input);
        App.PersistentDataPath = Path.Combine(TempRoot, "persistent");
        App.StreamingAssetsPath = Path.Combine(TempRoot, "streaming");
        App.ResourcesPath = Path.Combine(TempRoot, "resources");
        Directory.CreateDirectory(App.StreamingAssetsPath);
        Directory.CreateDirectory(App.ResourcesPath);
        Log.SetSinks(Logs);
    }

    protected HeadlessHost Host { get; }
    protected LogCapture Logs { get; } = new();
    protected ScriptedInput Input { get; } = new();
    protected string TempRoot { get; }

    /// <summary>Steps one frame of <paramref name="delta"/> seconds (unscaled).</summary>
    protected void Step(float delta = HeadlessHost.DefaultDelta) => Host.Step(delta);

    protected void Step(int frames, float delta = HeadlessHost.DefaultDelta) => Host.Step(frames, delta);

    /// <summary>Steps until <paramref name="done"/>, a condition on the frame clock alone, holds; fails the test after <paramref name="maxFrames"/>.</summary>
    protected void StepUntil(Func<bool> done, int maxFrames, string? what = null)
    {
        if (!Host.StepUntil(done, maxFrames)) throw new Xunit.Sdk.XunitException($"Timed out after {maxFrames} frames waiting for {what ?? "the condition"}.");
    }

    /// <summary>
    /// Steps until <paramref name="done"/>, a condition that waits on work of other threads, holds; fails the test
    /// after <see cref="Waits.HangBound"/> of real time.
    /// </summary>
    protected void StepUntil(Func<bool> done, string? what = null)
    {
        if (!Host.StepUntilSettled(done))
            throw new Xunit.Sdk.XunitException($"Timed out after {Waits.HangBound.TotalSeconds} s waiting for {what ?? "the condition"}.");
    }

    /// <summary>Writes a file under the built-in resources folder.</summary>
    protected string WriteResource(string relativePath, string text)
    {
        var path = Path.Combine(App.ResourcesPath, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.SetSinks(new ConsoleLogSink());
        try { Directory.Delete(TempRoot, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        GC.SuppressFinalize(this);
    }
}
