namespace Kiln.Packages;

/// <summary>A body streamed to its target: how long it was and the hex SHA-256 of what arrived.</summary>
internal sealed record ReceivedBody(long Length, string Sha256);
