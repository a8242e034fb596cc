using Kiln.Engine;
using Kiln.Testing;

namespace Kiln.Engine.Tests;

public sealed class ResourceAndInputTests : EngineTest
{
    [Fact]
    public void Built_in_resources_load_by_path_without_extension_and_are_cached_until_unloaded()
    {
        // The file begins with a byte order mark, which must not show up in Text.
        WriteResource("Config/items.json", "\uFEFF[1,2]");
        var a = BuiltinResources.Load<TextAsset>("Config/items")!;
        Assert.Equal("[1,2]", a.Text);
        Assert.Equal("items", a.Name);
        Assert.Same(a, BuiltinResources.Load<TextAsset>("Config/items"));
        Assert.Null(BuiltinResources.Load<TextAsset>("Config/missing"));
        BuiltinResources.Unload(a);
        Assert.False(EngineObject.IsAlive(a));
        // Unload also empties the cache entry, so the same path now yields a new object instead of
        // the destroyed one.
        Assert.NotSame(a, BuiltinResources.Load<TextAsset>("Config/items"));
    }

    [Fact]
    public void Asynchronous_loads_complete_on_the_main_thread_and_can_be_cancelled()
    {
        WriteResource("Text/hello.txt", "hi");
        var load = BuiltinResources.LoadAsync<TextAsset>("Text/hello");
        StepUntil(() => load.IsCompleted, "the load");
        Assert.Equal("hi", load.Result!.Text);

        using var cts = new CancellationTokenSource();
        BuiltinResources.Unload(load.Result);
        var cancelled = BuiltinResources.LoadAsync<TextAsset>("Text/hello", cts.Token);
        cts.Cancel();
        StepUntil(() => cancelled.IsCompleted, "the cancelled load");
        Assert.True(cancelled.IsCanceled);
        Assert.Null(BuiltinResources.LoadAsync<TextAsset>("Text/none").Result);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b")]
    [InlineData("a//b")]
    [InlineData("")]
    public void Resource_paths_cannot_leave_the_resources_folder(string path)
    {
        File.WriteAllText(Path.Combine(TempRoot, "secret.txt"), "no");
        // A merely missing resource gives null, so the exception shows that the path itself was
        // refused. Assert.Throws accepts exactly this type, not a derived one.
        Assert.Throws<ArgumentException>(() => BuiltinResources.Load<TextAsset>(path));
    }

    [Fact]
    public void Key_and_button_edges_hold_for_exactly_one_frame()
    {
        // The four frames that follow are: pressed, still held, released, idle. Each edge is true
        // only in its own frame, and mouse button 1 is the right one.
        Input.Hold(Key.W).Hold(MouseButton.Right);
        Step();
        Assert.True(GameInput.GetKeyDown(Key.W));
        Assert.True(GameInput.GetKey(Key.W));
        Assert.True(GameInput.GetMouseButtonDown(1));
        Step();
        Assert.False(GameInput.GetKeyDown(Key.W));
        Assert.True(GameInput.GetKey(Key.W));
        Input.Release(Key.W).Release(MouseButton.Right);
        Step();
        Assert.True(GameInput.GetKeyUp(Key.W));
        Assert.True(GameInput.GetMouseButtonUp(1));
        Step();
        Assert.False(GameInput.GetKeyUp(Key.W));
    }

    [Fact]
    public void Axes_report_mouse_movement_and_key_pairs()
    {
        Input.Move(20, -10).Hold(Key.D, Key.S);
        Step();
        // Mouse movement is scaled by 0.1: 20 becomes 2 and -10 becomes -1. Keys give a full 1 or
        // -1.
        Assert.Equal(2f, GameInput.GetAxis("Mouse X"));
        Assert.Equal(-1f, GameInput.GetAxis("Mouse Y"));
        Assert.Equal(1f, GameInput.GetAxis("Horizontal"));
        Assert.Equal(-1f, GameInput.GetAxis("Vertical"));
        Assert.Throws<ArgumentException>(() => GameInput.GetAxis("Jump"));
    }
}

public sealed class LogTextTests
{
    /// <summary>
    /// Credentials end at the last @ before the path, so p@ss@host leaves host. An @ in the query,
    /// or in text without a scheme, stays.
    /// </summary>
    [Theory]
    [InlineData("GET http://user:pw@host/a failed", "GET http://host/a failed")]
    [InlineData("https://tok@cdn.example/x and http://a:b@c/", "https://cdn.example/x and http://c/")]
    [InlineData("mail me at a@b.c", "mail me at a@b.c")]
    [InlineData("https://user:p@ss@host/x?to=a@b", "https://host/x?to=a@b")]
    public void Redact_removes_url_credentials_only(string text, string expected) =>
        Assert.Equal(expected, Kiln.Engine.LogText.Redact(text));

    [Fact]
    public void Escape_keeps_peer_text_on_one_bounded_line()
    {
        // A raw line break would let the text pass for a separate log entry; it must come out as a
        // visible backslash and letter.
        var forged = "1.0\n[Error] forged line\r\u0007";
        Assert.Equal("1.0\\n[Error] forged line\\r\\u0007", Kiln.Engine.LogText.Escape(forged));
        var longText = new string('x', 10_000);
        var shown = Kiln.Engine.LogText.Escape(longText, 100);
        Assert.StartsWith(new string('x', 100) + "...", shown);
        // 10,000 characters less the 100 shown.
        Assert.Contains("9900 more", shown);
        // An emoji across the bound goes whole into the cut part, never half of it into the line.
        Assert.Equal(new string('x', 99) + "... (3 more characters)", Kiln.Engine.LogText.Escape(new string('x', 99) + "\U0001F600y", 100));
    }
}
