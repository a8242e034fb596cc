using System.Text.Json;

namespace Kiln.Packages.Building;

/// <summary>The release sequence numbers already used in a build output folder.</summary>
internal static class ReleaseSequence
{
    // The build writes "package" and "sequence" before the bundle and asset lists, so the head of a manifest
    // nearly always answers; a build then costs one small read per kept release, not a parse of each.
    private const int HeadBytes = 4096;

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
            return FromHead(manifestFile, package) ?? FromWholeFile(manifestFile, package);
        }
        catch (JsonException) { return 0; }
    }

    /// <summary>Both top-level values read off the file's first bytes; null when they are not both there.</summary>
    private static long? FromHead(string manifestFile, string package)
    {
        var head = new byte[HeadBytes];
        int length;
        bool whole;
        using (var stream = File.OpenRead(manifestFile))
        {
            length = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
            whole = length < head.Length;
        }
        var reader = new Utf8JsonReader(head.AsSpan(0, length), isFinalBlock: whole, state: default);
        string? name = null;
        long? sequence = null;
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.PropertyName || reader.CurrentDepth != 1) continue;
            var property = reader.GetString();
            if (!reader.Read()) break;
            if (property == "package" && reader.TokenType == JsonTokenType.String) name = reader.GetString();
            else if (property == "sequence" && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var value)) sequence = value;
            else if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && !reader.TrySkip()) break;
            if (name is not null && sequence is not null) return name == package ? sequence : 0;
        }
        return null;
    }

    private static long FromWholeFile(string manifestFile, string package)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(manifestFile));
        var root = document.RootElement;
        return root.ValueKind == JsonValueKind.Object
            && root.TryGetProperty("package", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == package
            && root.TryGetProperty("sequence", out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var sequence) ? sequence : 0;
    }
}
