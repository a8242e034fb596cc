namespace Kiln.Engine;

/// <summary>Application-wide settings and facts.</summary>
public static class App
{
    private static string? _persistentDataPath;
    private static string? _streamingAssetsPath;
    private static string? _resourcesPath;

    /// <summary>Frames per second the host aims at; -1 means as fast as the platform allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>Frames to wait for the display per frame; 0 turns vertical sync off.</summary>
    public static int VSyncCount { get; set; } = 1;

    public static bool RunInBackground { get; set; }

    public static RuntimePlatform Platform { get; set; } =
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsDesktop
        : OperatingSystem.IsMacOS() ? RuntimePlatform.MacDesktop
        : RuntimePlatform.LinuxDesktop;

    public static string Identifier { get; set; } = "com.vorn.farrowgate";

    public static bool IsEditor { get; set; }

    public static bool IsDebugBuild { get; set; }
#if DEBUG
        = true;
#endif

    /// <summary>True while a host runs frames.</summary>
    public static bool IsPlaying { get; internal set; }

    public static int ScreenWidth { get; set; } = 1080 / 2;
    public static int ScreenHeight { get; set; } = 2337 / 2;

    /// <summary>Writable folder for the app's own data (saves, caches); created on first read.</summary>
    public static string PersistentDataPath
    {
        get => EnsureFolder(_persistentDataPath ??= DefaultPersistentDataPath());
        set => _persistentDataPath = Path.GetFullPath(value);
    }

    /// <summary>Read-only folder shipped with the app.</summary>
    public static string StreamingAssetsPath
    {
        get => _streamingAssetsPath ??= Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        set => _streamingAssetsPath = Path.GetFullPath(value);
    }

    /// <summary>The built-in resources folder shipped with the app.</summary>
    public static string ResourcesPath
    {
        get => _resourcesPath ??= Path.Combine(AppContext.BaseDirectory, "Resources");
        set => _resourcesPath = Path.GetFullPath(value);
    }

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(AppContext.BaseDirectory, "userdata");
        return Path.Combine(root, "Farrowgate");
    }

    private static string EnsureFolder(string path)
    {
        Directory.CreateDirectory(path);
        return path;
    }

    internal static void Reset()
    {
        TargetFrameRate = -1;
        VSyncCount = 1;
        RunInBackground = false;
        IsPlaying = false;
        QuitRequested = false;
    }
}
