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
            highest = Math.Max(highest, SequenceOf(file));
        return highest;
    }

    private static long SequenceOf(string manifestFile)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("sequence", out var value) && value.TryGetInt64(out var sequence) ? sequence : 0;
        }
        catch (JsonException) { return 0; }
    }
}
