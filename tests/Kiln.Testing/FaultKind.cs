namespace Kiln.Testing;

/// <summary>What <see cref="RequestFaults"/> answers a matching request with.</summary>
public enum FaultKind
{
    /// <summary>Answers 404.</summary>
    NotFound,
    /// <summary>Answers 500.</summary>
    ServerError,
    /// <summary>The right length with one byte changed in the middle.</summary>
    CorruptBytes,
    /// <summary>Half the body, then a normal end without a length header.</summary>
    Truncate,
    /// <summary>Half the body after announcing the full length, then the connection is cut.</summary>
    ResetConnection,
    /// <summary>Never answers until the client gives up or the server stops.</summary>
    Hang,
    /// <summary>The whole body in 64 KiB pieces, 20 ms apart, as over a slow link.</summary>
    Slow,
}
