using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kiln.Engine;
using Raylib_cs;

namespace Kiln.Desktop;

/// <summary>
/// Sends the window library's own messages (its trace log, which would otherwise print to standard output) to the
/// engine log: below <see cref="Threshold"/> they are dropped, info and debug become info, warnings warnings,
/// errors errors. Its audio messages are info whatever their level: the audio backend reports the device's outcome
/// itself, in one line. The library may log from its audio thread, so the callback only formats and writes.
/// </summary>
public static unsafe class WindowLibraryLog
{
    private const int MessageBytes = 1024;
    private const string AudioModule = "AUDIO:";

    /// <summary>The lowest level the library passes on; its info messages (each texture, shader, font) stay quiet.</summary>
    private const TraceLogLevel Threshold = TraceLogLevel.Warning;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(Threshold);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    private static LogLevel LevelOf(int nativeLevel, string message) => nativeLevel switch
    {
        _ when message.StartsWith(AudioModule, StringComparison.Ordinal) => LogLevel.Info,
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
            if (format is null) return;
            var message = Format(format, args);
            Log.Write(LevelOf(level, message), "Window library: " + LogText.Escape(message));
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
}
