/*
 * Offers each of three table sources in two forms, raw text and parsed JSON array. A call fetches
 * its source component, passes it through Source, which logs a missing one, and lets the component
 * read the text; the array form then goes through Parse. Failure to read shows as empty text or a
 * null array, while malformed JSON is thrown to the caller.
 */
using System.Text.Json.Nodes;
using ComponentSystem;
using Kiln.Engine;

namespace LubanSystem;

/// <summary>
/// Reads config tables as text or JSON arrays from the persistent-data folder, the streaming-assets folder and
/// the built-in resources. Nothing is cached: every call reads again.
/// </summary>
public class LubanService_Entity : EntityPlain
{
    /// <summary>
    /// Set by the first service to awake; the package reader also finds its host service through
    /// it.
    /// </summary>
    public static LubanService_Entity? Instance;

    public PersistentData_Com? persistentData_Com => GetComponent<PersistentData_Com>();
    public Resources_Com? resources_Com => GetComponent<Resources_Com>();
    public StreamingAssets_Com? streamingAssets_Com => GetComponent<StreamingAssets_Com>();

    /// <summary>
    /// Only the first service gets the three components. A later one returns before adding them, so
    /// its calls log an error and answer empty text or null.
    /// </summary>
    protected override void Awake()
    {
        if (Instance is not null) return;
        Instance = this;
        AddComponent<PersistentData_Com>();
        AddComponent<Resources_Com>();
        AddComponent<StreamingAssets_Com>();
    }

    public string LoadConfig_ToJson_PersistentData(string path) =>
        Source(persistentData_Com, nameof(LoadConfig_ToJson_PersistentData))?.LoadConfigs(path) ?? string.Empty;

    public string LoadConfig_ToJson_StreamingAssets(string path) =>
        Source(streamingAssets_Com, nameof(LoadConfig_ToJson_StreamingAssets))?.LoadConfigs(path) ?? string.Empty;

    public string LoadConfig_ToJson_Resources(string path) =>
        Source(resources_Com, nameof(LoadConfig_ToJson_Resources))?.LoadConfigs(path) ?? string.Empty;

    /// <summary>
    /// The source is tested before reading, so a missing component logs one error, not a second one
    /// from Parse for empty text.
    /// </summary>
    public JsonArray? LoadConfig_ToJArray_PersistentData(string path) =>
        Source(persistentData_Com, nameof(LoadConfig_ToJArray_PersistentData)) is { } source
            ? Parse(source.LoadConfigs(path), nameof(LoadConfig_ToJArray_PersistentData), path)
            : null;

    public JsonArray? LoadConfig_ToJArray_StreamingAssets(string path) =>
        Source(streamingAssets_Com, nameof(LoadConfig_ToJArray_StreamingAssets)) is { } source
            ? Parse(source.LoadConfigs(path), nameof(LoadConfig_ToJArray_StreamingAssets), path)
            : null;

    public JsonArray? LoadConfig_ToJArray_Resources(string path) =>
        Source(resources_Com, nameof(LoadConfig_ToJArray_Resources)) is { } source
            ? Parse(source.LoadConfigs(path), nameof(LoadConfig_ToJArray_Resources), path)
            : null;

    /// <summary>
    /// Empty text is how the sources report a failed read, so it becomes null here. The text "[]"
    /// gives an empty array instead, and text of blanks alone reaches the parser and throws a
    /// JsonException.
    /// </summary>
    private static JsonArray? Parse(string text, string operation, string path)
    {
        if (text.Length == 0)
        {
            Log.Error("LubanSystem " + operation + " 读取失败: " + path);
            return null;
        }
        return ConfigJson.ParseArray(text);
    }

    /// <summary>A later service has no sources: it answers the neutral result instead of failing on a missing component.</summary>
    private static T? Source<T>(T? source, string operation) where T : class
    {
        if (source is null) Log.Error("LubanSystem " + operation + " 数据源组件为空, 请使用 LubanService_Entity.Instance");
        return source;
    }
}
