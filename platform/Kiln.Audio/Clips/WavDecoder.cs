/*
 * Walks the chunks of an in-memory WAVE file, remembers the format fields and the data bytes, and
 * converts them to floats only after the walk, so the two chunks may come in either order. Other
 * chunks are skipped, and if one of the two repeats, the last one wins. Malformed or unsupported
 * input ends in `InvalidDataException`.
 */
using System.Buffers.Binary;

namespace Kiln.Audio;

/// <summary>Reads RIFF/WAVE files: integer PCM of 8, 16, 24 or 32 bits and 32- or 64-bit float, plain or extensible.</summary>
public static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static AudioClip Decode(string name, byte[] bytes)
    {
        if (!LooksLikeWav(bytes)) throw new InvalidDataException($"'{name}' is not a RIFF/WAVE file.");
        ushort format = 0, channels = 0, bits = 0;
        var rate = 0;
        ReadOnlySpan<byte> data = default;
        var haveFormat = false;
        var haveData = false;
        // The chunks begin after "RIFF", a four-byte size that is not checked, and "WAVE".
        var at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.AsSpan(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4, 4));
            var body = at + 8;
            // A truncated last chunk is read as far as it goes, as most writers that crash mid-file leave it.
            var length = (int)Math.Min(size, (uint)(bytes.Length - body));
            // The loop condition keeps `body` within the array, so the remaining length is never
            // negative and the clamped size fits an int.
            var chunk = bytes.AsSpan(body, length);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException($"'{name}' has a short format chunk.");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // The extensible format keeps the actual format code in the first two bytes of its
                // sub-format field, at offset 24. A chunk too short for that keeps 0xFFFE, which
                // `IsSupported` refuses.
                if (format == FormatExtensible && chunk.Length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length: a 5-byte body moves on by 6.
            at = body + length + (length & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException($"'{name}' lacks a format or a data chunk.");
        if (channels == 0 || rate <= 0) throw new InvalidDataException($"'{name}' has no channels or no sample rate.");
        var bytesPerSample = bits / 8;
        // Must come before the division below, since a bit depth of 0 would make the divisor zero.
        if (bits % 8 != 0 || !IsSupported(format, bits)) throw new InvalidDataException($"'{name}' uses an unsupported sample format ({format}, {bits} bits).");
        // Rounds down to whole frames: 10 bytes of 16-bit stereo give 2 frames, and the last 2
        // bytes are ignored.
        var frames = data.Length / (bytesPerSample * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++) samples[i] = ReadSample(data.Slice(i * bytesPerSample, bytesPerSample), format, bits);
        return new AudioClip(name, samples, channels, rate);
    }

    private static bool IsSupported(ushort format, ushort bits) =>
        (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits is 32 or 64);

    private static float ReadSample(ReadOnlySpan<byte> s, ushort format, ushort bits)
    {
        if (format == FormatFloat)
            return bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
        // Integers are scaled by their negative full scale, so results run from -1 to just under
        // 1. Eight-bit samples are unsigned around 128: 0 gives -1, 255 gives 127/128. For 24
        // bits, the shift up and back down extends the sign: bytes FF FF FF become -1, not
        // 16777215.
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
