using System.Text.Json;

namespace Farrowgate.Host;

/// <summary>
/// Refuses a settings file the configuration would read into nonsense: not JSON, or a key that names no setting, or
/// an object or array value (which would become keys such as "ResourceHost:0" and be silently ignored).
/// </summary>
public static class SettingsFileCheck
{
    public const string FileName = "appsettings.json";
    public const int MaxBytes = 256 * 1024;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static void Check(string file, IReadOnlyCollection<string> keys)
    {
        if (!File.Exists(file)) return;
        JsonDocument document;
        try
        {
            var bytes = BoundedFile.Read(file, MaxBytes) ?? throw new ArgumentException($"{file} is larger than {MaxBytes / 1024} KiB.");
            document = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException ex) { throw new ArgumentException($"{file} is not valid JSON: {ex.Message}"); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ArgumentException($"{file} cannot be read: {ex.Message}"); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"{file} must hold one JSON object of settings.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!keys.Contains(property.Name, StringComparer.OrdinalIgnoreCase))
                    throw new ArgumentException($"{file}: '{property.Name}' is not a setting (settings: {string.Join(", ", keys)}).");
                if (property.Value.ValueKind is JsonValueKind.Object or JsonValueKind.Array)
                    throw new ArgumentException($"{file}: '{property.Name}' must be a single value, not an {(property.Value.ValueKind == JsonValueKind.Object ? "object" : "array")}.");
            }
        }
    }
}
