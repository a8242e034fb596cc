using Kiln.Engine;

namespace Kiln.Packages;

/// <summary>
/// The process-wide package registry: started once, then packages are created, found by name and one of them
/// can be the default package. An engine reset drops every package.
/// </summary>
public static class PackageRegistry
{
    private static readonly Dictionary<string, AssetPackage> ByName = new(StringComparer.Ordinal);
    private static AssetPackage? _default;

    static PackageRegistry() => Engine.Engine.OnReset(ResetStep.Packages, Reset);

    public static bool IsStarted { get; private set; }

    /// <summary>
    /// Begins, on background threads, the one-time costs of the first package's requests, signature check and
    /// manifest parse (the HTTP stack, the platform's cryptography, the manifest reader), for a program that will
    /// open a package soon; the first remote open begins them when nothing did.
    /// </summary>
    public static void BeginFirstUse() => FirstUse.Begin();

    /// <summary>Settings read by packages when they open (folders, public key, time-outs).</summary>
    public static PackageSettings Settings { get; private set; } = new();

    /// <summary>Starts the registry; a second call does nothing.</summary>
    public static void Start()
    {
        if (IsStarted) return;
        PackageDispatch.Touch();
        IsStarted = true;
    }

    /// <summary>The package of that name; null (with an error in the log) when there is none.</summary>
    public static AssetPackage? Find(string packageName)
    {
        if (packageName is not null && ByName.TryGetValue(packageName, out var package)) return package;
        Log.Error($"Package '{packageName}' does not exist.");
        return null;
    }

    /// <summary>Whether a package of that name exists; logs nothing.</summary>
    public static bool Exists(string packageName) => packageName is not null && ByName.ContainsKey(packageName);

    /// <summary>Creates a package; throws when the registry is not started or the name is taken.</summary>
    public static AssetPackage Create(string packageName)
    {
        if (!IsStarted) throw new InvalidOperationException("The package registry is not started.");
        if (!PackagePaths.IsValidPackageName(packageName)) throw new ArgumentException($"'{packageName}' is not a valid package name.", nameof(packageName));
        if (ByName.ContainsKey(packageName)) throw new InvalidOperationException($"Package '{packageName}' already exists.");
        var package = new AssetPackage(packageName);
        ByName[packageName] = package;
        return package;
    }

    public static IReadOnlyCollection<AssetPackage> All => ByName.Values;

    /// <summary>The default package; throws when none has been set.</summary>
    public static AssetPackage Default => _default ?? throw new InvalidOperationException("No default package is set.");

    public static bool HasDefault => _default is not null;

    public static void SetDefault(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _default = package;
    }

    private static void Reset()
    {
        foreach (var package in ByName.Values) package.Shutdown();
        ByName.Clear();
        _default = null;
        IsStarted = false;
        Settings = new PackageSettings();
    }
}
