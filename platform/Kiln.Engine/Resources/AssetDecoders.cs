using System.Collections.Concurrent;

namespace Kiln.Engine;

/// <summary>
/// Turns file bytes into assets by file extension. The engine decodes every file as a <see cref="TextAsset"/>;
/// other layers register the kinds they own (images, audio clips, fonts).
/// </summary>
public static class AssetDecoders
{
    public delegate Asset Decoder(string name, byte[] bytes);

    /// <summary>What stands for a file of the kind that cannot be read (past its bound, no regular file).</summary>
    public delegate Asset Unreadable(string name, IOException error);

    private static readonly ConcurrentDictionary<(Type Kind, string Extension), Registration> ByKindAndExtension = new();

    static AssetDecoders() => Register(typeof(Sprite), [".png"], Sprite.FromPng);

    /// <summary>Registers how to make a <paramref name="kind"/> from files with these extensions (".png").</summary>
    public static void Register(Type kind, IEnumerable<string> extensions, Decoder decoder) =>
        Register(kind, extensions, new Registration(decoder, Array.MaxLength, null));

    /// <summary>
    /// Registers a kind of small file: no more than <paramref name="maxBytes"/> of a file is read, and a file that
    /// cannot be read as one (larger, or no regular file) becomes what <paramref name="unreadable"/> makes of the
    /// reason, kept like any decoded asset, instead of an error thrown at the load.
    /// </summary>
    public static void Register(Type kind, IEnumerable<string> extensions, Decoder decoder, int maxBytes, Unreadable unreadable) =>
        Register(kind, extensions, new Registration(decoder, maxBytes, unreadable));

    private static void Register(Type kind, IEnumerable<string> extensions, Registration registration)
    {
        if (!typeof(Asset).IsAssignableFrom(kind)) throw new ArgumentException($"{kind.Name} is not an asset kind.", nameof(kind));
        foreach (var ext in extensions) ByKindAndExtension[(kind, ext.ToLowerInvariant())] = registration;
    }

    /// <summary>Whether a file with this extension can become an asset of the requested kind.</summary>
    public static bool CanDecode(Type requested, string extension) => Find(requested, extension) is not null;

    /// <summary>Decodes bytes into an asset assignable to <paramref name="requested"/>, or null when no decoder fits.</summary>
    public static Asset? Decode(Type requested, string name, string extension, byte[] bytes) =>
        Find(requested, extension) is { } found ? found.Decode(name, bytes) : null;

    /// <summary>
    /// The file's bytes for its decoder, within the decoder's bound; refused as <see cref="BoundedFile"/> says (a
    /// named pipe is never waited on).
    /// </summary>
    internal static byte[] ReadFile(Type requested, string file) =>
        BoundedFile.ReadAll(file, Find(requested, Path.GetExtension(file))?.MaxBytes ?? Array.MaxLength);

    /// <summary>What stands for a file that <see cref="ReadFile"/> refused; null when the kind has nothing, and the error stands.</summary>
    internal static Asset? StandInFor(Type requested, string file, IOException error) =>
        Find(requested, Path.GetExtension(file))?.Unreadable is { } unreadable ? unreadable(Path.GetFileNameWithoutExtension(file), error) : null;

    private static Registration? Find(Type requested, string extension)
    {
        extension = extension.ToLowerInvariant();
        foreach (var ((kind, ext), registration) in ByKindAndExtension)
            if (ext == extension && requested.IsAssignableFrom(kind)) return registration;
        if (requested.IsAssignableFrom(typeof(TextAsset))) return TextFiles;
        return null;
    }

    private static readonly Registration TextFiles = new(static (n, b) => new TextAsset(n, b), Array.MaxLength, null);

    private sealed record Registration(Decoder Decode, int MaxBytes, Unreadable? Unreadable);
}
