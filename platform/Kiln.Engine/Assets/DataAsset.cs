namespace Kiln.Engine;

/// <summary>A data asset: named values the game reads, stored as JSON.</summary>
public sealed class DataAsset(string name, byte[] bytes) : JsonAsset(name, bytes);
