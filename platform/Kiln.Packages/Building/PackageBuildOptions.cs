namespace Kiln.Packages.Building;

public sealed class PackageBuildOptions
{
    public required string SourceFolder { get; init; }
    public required string OutputFolder { get; init; }
    public required string Version { get; init; }
    public string PackageName { get; init; } = "DefaultPackage";

    /// <summary>The signing key (PKCS#8 PEM). When null, the development key in <see cref="KeyFolder"/> is used or created.</summary>
    public string? PrivateKeyPem { get; init; }

    /// <summary>Where the development key pair lives; default: ".devkeys" at the repository root.</summary>
    public string? KeyFolder { get; init; }

    /// <summary>
    /// The release sequence number written into the manifest; null: one more than the highest found among the
    /// package's manifests in the output folder.
    /// </summary>
    public long? Sequence { get; init; }

    /// <summary>
    /// A relative path ("vorngame/Farrowgate/App/Default/1.0.0") under "remote/" where the remote files go, so that
    /// serving "remote/" answers the URL layout the app asks for; null: directly in "remote/".
    /// </summary>
    public string? RemotePath { get; init; }

    /// <summary>Receives one line per step.</summary>
    public Action<string>? Progress { get; init; }
}
