using System.Collections.Concurrent;

namespace Kiln.Engine;

/// <summary>
/// Turns file bytes into assets by file extension. The engine decodes every file as a <see cref="TextAsset"/>;
/// other layers register the kinds they own (images, audio clips, fonts).
/// </summary>
public static class AssetDecoders
{
    public delegate Asset Decoder(string name, byte[] bytes);

    private static readonly ConcurrentDictionary<(Type Kind, string Extension), Decoder> ByKindAndExtension = new();

    static AssetDecoders() => Register(typeof(Sprite), [".png"], Sprite.FromPng);

    /// <summary>Registers how to make a <paramref name="kind"/> from files with these extensions (".png").</summary>
    public static void Register(Type kind, IEnumerable<string> extensions, Decoder decoder)
    {
        if (!typeof(Asset).IsAssignableFrom(kind)) throw new ArgumentException($"{kind.Name} is not an asset kind.", nameof(kind));
        foreach (var ext in extensions) ByKindAndExtension[(kind, ext.ToLowerInvariant())] = decoder;
    }

    /// <summary>Whether a file with this extension can become an asset of the requested kind.</summary>
    public static bool CanDecode(Type requested, string extension) => Find(requested, extension) is not null;

    /// <summary>Decodes bytes into an asset assignable to <paramref name="requested"/>, or null when no decoder fits.</summary>
    public static Asset? Decode(Type requested, string name, string extension, byte[] bytes) =>
        Find(requested, extension) is { } decoder ? decoder(name, bytes) : null;

    private static Decoder? Find(Type requested, string extension)
    {
        extension = extension.ToLowerInvariant();
        foreach (var ((kind, ext), decoder) in ByKindAndExtension)
            if (ext == extension && requested.IsAssignableFrom(kind)) return decoder;
        if (requested.IsAssignableFrom(typeof(TextAsset))) return static (n, b) => new TextAsset(n, b);
        return null;
    }
}
