namespace Kiln.Testing;

/// <summary>A fault for requests whose path ends in <paramref name="PathSuffix"/>, used up after <paramref name="Times"/> requests.</summary>
public sealed record FaultRule(string PathSuffix, FaultKind Kind, int Times = int.MaxValue);
