using System.Security.Cryptography;
using Kiln.Engine;

namespace Farrowgate.Host;

/// <summary>
/// The manifest key setting, checked when the settings load: a missing file or one that holds no ECDSA P-256 public
/// key is a settings mistake, and must not surface later as a manifest that "does not verify".
/// </summary>
public static class ManifestKeySetting
{
    public const int MaxFileBytes = 64 * 1024;
    private const string PublicKeyLabel = "PUBLIC KEY";

    /// <summary>The PEM text of <paramref name="value"/> (the PEM itself or a path to a PEM file), checked.</summary>
    public static string Resolve(string key, string value)
    {
        if (value.Contains("-----BEGIN", StringComparison.Ordinal)) return Checked(value, $"{key}: the PEM text");
        var path = Path.GetFullPath(value);
        if (Directory.Exists(path)) throw new ArgumentException($"{key}: '{path}' is a folder, not a public key file.");
        if (!File.Exists(path)) throw new ArgumentException($"{key}: the key file '{path}' does not exist.");
        string pem;
        try
        {
            pem = System.Text.Encoding.UTF8.GetString(BoundedFile.ReadAll(path, MaxFileBytes));
        }
        catch (FileTooLargeException)
        {
            throw new ArgumentException($"{key}: '{path}' is not a public key: larger than {MaxFileBytes / 1024} KiB.");
        }
        catch (NotRegularFileException ex)
        {
            throw new ArgumentException($"{key}: '{path}' is not a regular file: it is {ex.Kind}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{key}: the key file '{path}' cannot be read: {ex.Message}");
        }
        return Checked(pem, $"{key}: '{path}'");
    }

    private static string Checked(string pem, string what)
    {
        if (!PemEncoding.TryFind(pem, out var fields))
            throw new ArgumentException($"{what} is not a public key: it holds no PEM block (\"-----BEGIN {PublicKeyLabel}-----\").");
        var label = pem[fields.Label];
        if (label != PublicKeyLabel)
            throw new ArgumentException($"{what} is not a public key: it holds a \"{label}\" block; the manifest key is an ECDSA P-256 \"{PublicKeyLabel}\".");
        int bits;
        try
        {
            using var key = ECDsa.Create();
            key.ImportFromPem(pem);
            bits = key.KeySize;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            throw new ArgumentException($"{what} is not an ECDSA P-256 public key: {ex.Message}");
        }
        if (bits != 256) throw new ArgumentException($"{what} is not an ECDSA P-256 public key (it has {bits} bits).");
        return pem;
    }
}
