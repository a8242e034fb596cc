using System.Runtime.InteropServices;
using NVorbis;

namespace Kiln.Audio;

/// <summary>Reads Ogg Vorbis files into float samples.</summary>
public static class OggDecoder
{
    /// <summary>The most sample frames one byte of a file can decode to: one packet of the largest block.</summary>
    private const int MaxFramesPerByte = 4096;

    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    /// <summary>
    /// The whole clip. A damaged file throws <see cref="InvalidDataException"/>; the read is bounded by the file's
    /// size, so no input keeps it running or growing.
    /// </summary>
    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!LooksLikeOgg(bytes)) throw new InvalidDataException($"'{name}' is not an Ogg file.");
        try
        {
            using var reader = new VorbisReader(new ProgressCheckedStream(name, bytes), closeOnDispose: true);
            var channels = reader.Channels;
            var maxSamples = (long)bytes.Length * MaxFramesPerByte * channels;
            var samples = new List<float>(checked((int)Math.Max(0, Math.Min(Math.Min(reader.TotalSamples * channels, maxSamples), 1 << 26))));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + (long)read > maxSamples)
                    throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: it decodes to more sound than its size can hold.");
                samples.AddRange(buffer.AsSpan(0, read));
            }
            var whole = samples.Count - samples.Count % channels;
            return new AudioClip(name, CollectionsMarshal.AsSpan(samples)[..whole].ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }
}
