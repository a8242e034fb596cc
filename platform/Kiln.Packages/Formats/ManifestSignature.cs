using System.Security.Cryptography;

namespace Kiln.Packages.Formats;

/// <summary>ECDSA P-256 over SHA-256 of the manifest's exact bytes; the signature file holds it as base64 (IEEE P1363).</summary>
public static class ManifestSignature
{
    public static string Sign(ReadOnlySpan<byte> manifestBytes, string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        return Convert.ToBase64String(key.SignData(manifestBytes, HashAlgorithmName.SHA256));
    }

    /// <summary>True only for a well-formed signature by the key; never throws for bad input.</summary>
    public static bool Verify(ReadOnlySpan<byte> manifestBytes, string signatureBase64, string publicKeyPem)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(publicKeyPem);
            RequireP256(key);
            var signature = Convert.FromBase64String(signatureBase64.Trim());
            return key.VerifyData(manifestBytes, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException or ArgumentException) { return false; }
    }

    /// <summary>A new P-256 key pair as PEM texts.</summary>
    public static (string PrivateKeyPem, string PublicKeyPem) CreateKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }

    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privateKeyPem);
        RequireP256(key);
        return key.ExportSubjectPublicKeyInfoPem();
    }

    private static void RequireP256(ECDsa key)
    {
        if (key.KeySize != 256) throw new CryptographicException("The key is not an ECDSA P-256 key.");
    }
}
