using System.Text.Json.Serialization;

namespace Kiln.Analytics;

/// <summary>The client's own files, read and written without reflection.</summary>
[JsonSerializable(typeof(SavedIdentity))]
internal sealed partial class AnalyticsJson : JsonSerializerContext;
