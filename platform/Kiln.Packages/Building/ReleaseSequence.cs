using System.Text.Json;

namespace Kiln.Packages.Building;

/// <summary>The release sequence numbers already used in a build output folder.</summary>
internal static class ReleaseSequence
{
    /// <summary>The highest sequence among the package's manifests anywhere under <paramref name="outputFolder"/>; 0 when none.</summary>
    public static long HighestIn(string outputFolder, string package)
    {
        if (!Directory.Exists(outputFolder)) return 0;
        long highest = 0;
        foreach (var file in Directory.EnumerateFiles(outputFolder, $"{package}_*.manifest.json", SearchOption.AllDirectories))
            highest = Math.Max(highest, SequenceOf(file, package));
        return highest;
    }

    /// <summary>The manifest's sequence; 0 for another package whose name merely starts like this one's.</summary>
    private static long SequenceOf(string manifestFile, string package)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("package", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == package
                && root.TryGetProperty("sequence", out var value) && value.TryGetInt64(out var sequence) ? sequence : 0;
        }
        catch (JsonException) { return 0; }
    }
}
