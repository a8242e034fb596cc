/*
 * Decodes a whole in-memory Ogg Vorbis file into one clip, pulling samples block by block until
 * the reader returns none. Failures while decoding surface as `InvalidDataException`, with the
 * cause kept as inner exception.
 */
using NVorbis;

namespace Kiln.Audio;

/// <summary>Reads Ogg Vorbis files into float samples.</summary>
public static class OggDecoder
{
    public static bool LooksLikeOgg(ReadOnlySpan<byte> bytes) => bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8);

    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!LooksLikeOgg(bytes)) throw new InvalidDataException($"'{name}' is not an Ogg file.");
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            // Only a starting capacity, clamped to 0..67,108,864 so the checked cast cannot
            // overflow; the list grows past it when needed.
            var samples = new List<float>(checked((int)Math.Max(0, Math.Min(reader.TotalSamples * channels, 1 << 26))));
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
                samples.AddRange(buffer.AsSpan(0, read));
            // `AudioClip` rejects a partial frame, so leftovers are cut: 7 stereo samples become
            // 6.
            var whole = samples.Count - samples.Count % channels;
            return new AudioClip(name, samples.GetRange(0, whole).ToArray(), channels, reader.SampleRate);
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"'{name}' is not a readable Ogg Vorbis file: {ex.Message}", ex);
        }
    }
}
