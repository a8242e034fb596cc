/*
 * Turns the command line into one PackageBuilder.Build call and prints where the results went.
 * Arguments are checked completely before the build starts, so a usage error leaves the output
 * folder untouched. Problems go to standard error, while progress and result paths go to standard
 * output.
 */
using System.Globalization;
using Kiln.Packages.Building;
using Kiln.Packages.Formats;

// Exit codes: 0 built (or --help), 1 the build failed, 2 bad usage.
const string Help = """
    Usage: Kiln.PackageBuilder build --source <asset folder> --out <folder> --version <version> [options]

    Builds a resource package: <out>/remote/ (serve it), <out>/builtin/<package>/ (the app's built-in copy) and
    <out>/manifest-public-key.pem.

      --source <folder>       asset source folder holding Assets/...            (required)
      --out <folder>          output folder                                     (required)
      --version <version>     package version: letters, digits, '.', '_', '-'   (required)
      --package <name>        package name (default DefaultPackage)
      --signing-key <file>    PKCS#8 PEM private key (else KILN_PACKAGE_SIGNING_KEY, else the development key)
      --key-folder <folder>   where the development key pair lives (default .devkeys/ at the repository root)
      --sequence <n>          release sequence number, 0 to 9007199254740991 (2^53 - 1)
                              (default: one more than the highest in <out>)
      --remote-path <path>    write the remote files under <out>/remote/<path>/, the URL path the app asks for
      -h, --help              print this help and exit

    Exit codes: 0 built, 1 the build failed, 2 bad usage.
    """;
string[] options = ["--source", "--out", "--version", "--package", "--signing-key", "--key-folder", "--sequence", "--remote-path"];

// Returns the exit code so that a check can report and leave in one statement.
int Usage(string problem)
{
    Console.Error.WriteLine($"{problem} (see --help)");
    return 2;
}

// Checked before anything else and at any position, so help wins even over an otherwise invalid
// command line.
if (args.Any(a => a is "-h" or "--help"))
{
    Console.WriteLine(Help.TrimEnd());
    return 0;
}
if (args.Length == 0) return Usage("No command given; the command is 'build'.");
if (args[0] != "build") return Usage($"Unknown command '{args[0]}'; the command is 'build'.");
var values = new Dictionary<string, string>(StringComparer.Ordinal);
for (var i = 1; i < args.Length; i++)
{
    if (!options.Contains(args[i])) return Usage($"Unknown option '{args[i]}'.");
    // A following option name is not taken as a value: "--out --version 1.0" reports that --out
    // needs a value. Values with a single leading dash are accepted.
    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return Usage($"{args[i]} needs a value.");
    // Arguments evaluate left to right, so the name is read before ++i steps to the value. For
    // "build --source a", i goes from 1 to 2 here and the loop then moves it to 3. After the step
    // the name sits at i - 1, which the message uses.
    if (!values.TryAdd(args[i], args[++i])) return Usage($"{args[i - 1]} is given twice.");
}
foreach (var required in new[] { "--source", "--out", "--version" })
    if (!values.ContainsKey(required)) return Usage($"Missing {required}.");
long? sequence = null;
if (values.TryGetValue("--sequence", out var sequenceText))
{
    // NumberStyles.None admits digits only, so "-1", "+5" and "1,000" fail to parse and no
    // separate check for negatives is needed.
    if (!long.TryParse(sequenceText, NumberStyles.None, CultureInfo.InvariantCulture, out var parsed) || parsed > PackageManifest.MaxSequence)
        return Usage($"--sequence needs a whole number from 0 to {PackageManifest.MaxSequence}, not '{sequenceText}'.");
    sequence = parsed;
}
try
{
    // The key file wins over the environment variable, and an empty variable counts as unset. If
    // key stays null, the builder falls back to the development key. The file is read inside the
    // try so that an unreadable one ends as a failed build with exit code 1.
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
        Sequence = sequence,
        RemotePath = values.GetValueOrDefault("--remote-path"),
        Progress = Console.WriteLine,
    });
    Console.WriteLine($"Remote files:   {result.RemoteFolder}");
    Console.WriteLine($"Serve folder:   {result.ServeFolder}");
    Console.WriteLine($"Built-in copy:  {result.BuiltinFolder}");
    Console.WriteLine($"Public key:     {Path.Combine(Path.GetFullPath(values["--out"]), PackageBuilder.PublicKeyFile)}");
    return 0;
}
catch (Exception ex) when (ex is PackageBuildException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
{
    // Only the listed exception types become a one-line message; any other type escapes with its
    // stack trace.
    Console.Error.WriteLine("Build failed: " + ex.Message);
    return 1;
}
