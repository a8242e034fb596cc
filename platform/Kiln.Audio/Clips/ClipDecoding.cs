using System.Runtime.CompilerServices;
using Kiln.Engine;

namespace Kiln.Audio;

/// <summary>Makes clips from WAV and Ogg Vorbis bytes, by content rather than by file name.</summary>
public static class ClipDecoding
{
    public static readonly string[] Extensions = [".wav", ".ogg"];

    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (WavDecoder.LooksLikeWav(bytes)) return WavDecoder.Decode(name, bytes);
        if (OggDecoder.LooksLikeOgg(bytes)) return OggDecoder.Decode(name, bytes);
        throw new InvalidDataException($"'{name}' is neither a WAV nor an Ogg Vorbis file.");
    }

    /// <summary>
    /// Registers the clip kind with the engine's decoders as soon as this layer is loaded, so that built-in
    /// resources and packages can load clips without any set-up call.
    /// </summary>
#pragma warning disable CA2255 // This layer's whole point is to plug its asset kind into the engine on load.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => AssetDecoders.Register(typeof(AudioClip), Extensions, Decode);

    /// <summary>Touching this makes sure the layer is loaded (and so registered) before a load by kind name.</summary>
    public static void EnsureRegistered() { }
}
