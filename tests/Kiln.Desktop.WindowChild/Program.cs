using Kiln.Desktop.WindowChild;
using Kiln.Engine;

// Usage: scene <png> | atlas <first codepoint> <count> <with ascii: true|false> | face <font file>
// Opens a window on DISPLAY and runs one scenario in it. Prints what the scenario found and exits 0; a scenario
// whose checks fail prints them and exits 1; bad arguments exit 2.
Engine.Boot();
Log.SetSinks(new ConsoleLogSink());
try
{
    return args switch
    {
        ["scene", var png] => SceneScenario.Run(png),
        ["atlas", var first, var count, var ascii] when int.TryParse(first, out var from) && int.TryParse(count, out var glyphs) && bool.TryParse(ascii, out var withAscii)
            => AtlasScenario.Run(from, glyphs, withAscii),
        ["face", var path] => FaceScenario.Run(path),
        _ => Usage(),
    };
}
finally
{
    Engine.Shutdown();
}

static int Usage()
{
    Console.Error.WriteLine("usage: Kiln.Desktop.WindowChild scene <png> | atlas <first codepoint> <count> <true|false> | face <font file>");
    return 2;
}
