using Kiln.Testing;
using Xunit.Abstractions;

namespace Kiln.Desktop.Tests;

/// <summary>The window child program (tests/Kiln.Desktop.WindowChild), run with one scenario under a display.</summary>
internal static class WindowChild
{
    private const string Dll = "Kiln.Desktop.WindowChild.dll";
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static (int Exit, string Output) Run(string folder, ITestOutputHelper output, params string[] args) =>
        HostProcess.RunWindow(Dll, folder, Timeout, null, output.WriteLine, args);
}
