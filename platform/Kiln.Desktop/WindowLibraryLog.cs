using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// Sends the window library's own messages (its trace log, which would otherwise print to standard output) to the
/// engine log: below <see cref="Threshold"/> they are dropped, info and debug become info, warnings warnings,
/// errors errors. The library may log from its audio thread, so the callback only formats and writes.
/// </summary>
public static unsafe class WindowLibraryLog
{
    private const int MessageBytes = 1024;
    private static int _quiet;

    /// <summary>The lowest level that reaches the engine log.</summary>
    public static TraceLogLevel Threshold { get; set; } = TraceLogLevel.Warning;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(Threshold);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>
    /// While the scope lasts the library's warnings and errors are logged as info: for a caller that tries
    /// something that may fail (opening the audio device) and reports the outcome in one line of its own.
    /// </summary>
    public static IDisposable Quieted()
    {
        Interlocked.Increment(ref _quiet);
        return new QuietScope();
    }

    internal static LogLevel LevelOf(int nativeLevel, bool quiet) => nativeLevel switch
    {
        _ when quiet => LogLevel.Info,
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        // Nothing may unwind into native code.
        try
        {
            if (level < (int)Threshold || format is null) return;
            Log.Write(LevelOf(level, Volatile.Read(ref _quiet) > 0), "Window library: " + LogText.Escape(Format(format, args)));
        }
        catch (Exception)
        {
        }
    }

    /// <summary>The message with its arguments, formatted by the C library into a bounded buffer.</summary>
    private static string Format(sbyte* format, sbyte* args)
    {
        var buffer = stackalloc byte[MessageBytes];
        try
        {
            var written = OperatingSystem.IsWindows()
                ? WindowsFormat(buffer, MessageBytes - 1, format, args)
                : UnixFormat(buffer, MessageBytes, format, args);
            // A truncated message is still worth showing (the Windows formatter reports it as -1).
            if (written >= 0 || OperatingSystem.IsWindows())
            {
                buffer[MessageBytes - 1] = 0;
                return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Without a formatter the template still says what happened.
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "_vsnprintf")]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private sealed class QuietScope : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) == 0) Interlocked.Decrement(ref _quiet);
        }
    }
}
