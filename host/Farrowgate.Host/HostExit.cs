namespace Farrowgate.Host;

/// <summary>The host's exit codes, as documented in the README and by --help.</summary>
public static class HostExit
{
    /// <summary>The headless boot completed, or the window was closed.</summary>
    public const int Completed = 0;
    /// <summary>The boot failed (the update or the hand-over to the game).</summary>
    public const int BootFailed = 1;
    /// <summary>Bad settings, arguments, key file or data folder; nothing was started.</summary>
    public const int BadInput = 2;
    /// <summary>--headless --frames N ran out before the boot ended.</summary>
    public const int FrameLimit = 3;
    /// <summary>No usable display for the window.</summary>
    public const int NoDisplay = 4;
    /// <summary>SIGINT (Ctrl-C) or SIGTERM ended the run, as the close button does.</summary>
    public const int Stopped = 5;

    public const string Summary =
        "exit codes: 0 boot completed (headless) or window closed; 1 boot failed; 2 bad settings, arguments, key file or data folder;\n" +
        "            3 --headless --frames N ran out first; 4 no usable display for the window (use --headless);\n" +
        "            5 stopped by Ctrl-C (SIGINT) or SIGTERM, the run ended as the close button ends it";
}
