using System.Text.Json;
using System.Text.Unicode;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// Reads "appsettings.json" into setting values as the configuration's JSON files are read (an optional byte-order
/// mark, comments and trailing commas allowed; numbers and booleans as their text), refusing what it would read
/// into nonsense: text that is not UTF-8, a key that names no setting or is given twice, an object or array value
/// (which would become keys such as "ResourceHost:0" and be silently ignored).
/// </summary>
public static class SettingsJson
{
    public const string FileName = "appsettings.json";
    public const int MaxBytes = 256 * 1024;

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    /// <summary>The file's settings by key; none when there is no such file. Throws <see cref="ArgumentException"/> naming the file.</summary>
    public static Dictionary<string, string?> Read(string file, IReadOnlyCollection<string> keys)
    {
        var values = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        if (!File.Exists(file)) return values;
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(file, MaxBytes); }
        catch (FileTooLargeException) { throw new ArgumentException($"{file} is larger than {MaxBytes / 1024} KiB."); }
        catch (NotRegularFileException ex) { throw new ArgumentException($"{file} is not a regular file: it is {ex.Kind}."); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new ArgumentException($"{file} cannot be read: {ex.Message}"); }
        var text = bytes.AsMemory();
        if (text.Span.StartsWith(ByteOrderMark)) text = text[ByteOrderMark.Length..];
        if (!Utf8.IsValid(text.Span)) throw new ArgumentException($"{file} is not UTF-8 text.");

        JsonDocument document;
        try { document = JsonDocument.Parse(text, Options); }
        catch (JsonException ex) { throw new ArgumentException($"{file} is not valid JSON: {ex.Message}"); }
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new ArgumentException($"{file} must hold one JSON object of settings.");
            foreach (var property in document.RootElement.EnumerateObject())
            {
                var name = Text(() => property.Name, file, "a key");
                if (!keys.Contains(name, StringComparer.OrdinalIgnoreCase))
                    throw new ArgumentException($"{file}: '{Kiln.Engine.LogText.Escape(name, 64)}' is not a setting (settings: {string.Join(", ", keys)}).");
                if (values.ContainsKey(name)) throw new ArgumentException($"{file}: the setting '{name}' is given twice.");
                values[name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => Text(() => property.Value.GetString(), file, $"the value of '{name}'"),
                    JsonValueKind.Number => property.Value.GetRawText(),
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Null => null,
                    var kind => throw new ArgumentException($"{file}: '{name}' must be a single value, not an {(kind == JsonValueKind.Object ? "object" : "array")}."),
                };
            }
        }
        return values;
    }

    // An escaped lone surrogate ("\ud800") is valid JSON but no text: the reader refuses to turn it into a string.
    private static string Text(Func<string?> read, string file, string what)
    {
        try { return read() ?? ""; }
        catch (InvalidOperationException) { throw new ArgumentException($"{file}: {what} is not valid text (it holds a lone surrogate)."); }
    }
}
