using Kiln.Packages.Building;

// dotnet run --project tools/Kiln.PackageBuilder -- build --source <asset folder> --out <folder> --version <version>
//   [--package DefaultPackage] [--signing-key <PKCS#8 PEM file>] [--key-folder <folder>]
const string Usage = "Usage: Kiln.PackageBuilder build --source <asset folder> --out <folder> --version <version> " +
                     "[--package DefaultPackage] [--signing-key <pem file>] [--key-folder <folder>]";

if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.WriteLine(Usage);
    return args.Length == 0 ? 2 : 0;
}
if (args[0] != "build")
{
    Console.Error.WriteLine($"Unknown command '{args[0]}'.\n{Usage}");
    return 2;
}
var values = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i < args.Length; i++)
{
    if (args[i] is not ("--source" or "--out" or "--version" or "--package" or "--signing-key" or "--key-folder"))
    {
        Console.Error.WriteLine($"Unknown option '{args[i]}'.\n{Usage}");
        return 2;
    }
    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"{args[i]} needs a value.\n{Usage}");
        return 2;
    }
    values[args[i]] = args[++i];
}
foreach (var required in new[] { "--source", "--out", "--version" })
    if (!values.ContainsKey(required))
    {
        Console.Error.WriteLine($"Missing {required}.\n{Usage}");
        return 2;
    }
try
{
    string? key = null;
    if (values.TryGetValue("--signing-key", out var keyFile)) key = File.ReadAllText(keyFile);
    else if (Environment.GetEnvironmentVariable("KILN_PACKAGE_SIGNING_KEY") is { Length: > 0 } fromEnvironment) key = fromEnvironment;
    var result = PackageBuilder.Build(new PackageBuildOptions
    {
        SourceFolder = values["--source"],
        OutputFolder = values["--out"],
        Version = values["--version"],
        PackageName = values.GetValueOrDefault("--package", "DefaultPackage"),
        PrivateKeyPem = key,
        KeyFolder = values.GetValueOrDefault("--key-folder"),
        Progress = Console.WriteLine,
    });
    Console.WriteLine($"Remote folder:  {result.RemoteFolder}");
    Console.WriteLine($"Built-in copy:  {result.BuiltinFolder}");
    Console.WriteLine($"Public key:     {Path.Combine(Path.GetFullPath(values["--out"]), PackageBuilder.PublicKeyFile)}");
    return 0;
}
catch (Exception ex) when (ex is PackageBuildException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("Build failed: " + ex.Message);
    return 1;
}
