namespace Farrowgate.Host;

/// <summary>The sample build cannot be had (its source is missing, another host holds it too long): the message says all.</summary>
public sealed class SampleBuildException(string message) : IOException(message);
