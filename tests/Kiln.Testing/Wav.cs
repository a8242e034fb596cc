/*
 * Lays out a complete RIFF file in one zeroed array sized up front, so fields left unwritten read
 * as zero. Build writes the header first, then calls the writer for the samples. Pcm16 is Build
 * with format 1, 16 bits and a writer that stores one truncated value everywhere.
 */
using System.Buffers.Binary;

namespace Kiln.Testing;

/// <summary>Builds WAV files in memory for tests and benchmarks.</summary>
public static class Wav
{
    /// <summary>16-bit PCM of a constant level (−1..1) per channel, <paramref name="frames"/> long.</summary>
    public static byte[] Pcm16(int frames, int channels = 1, int rate = 48000, float level = 0.5f) =>
        Build(1, channels, rate, 16, frames, (_, _, span) => BinaryPrimitives.WriteInt16LittleEndian(span, (short)(level * 32767)));

    /// <summary>
    /// The writer gets the frame, the channel and a span of exactly one sample, which it fills in
    /// little-endian order.
    /// </summary>
    public static byte[] Build(ushort format, int channels, int rate, int bits, int frames, Action<int, int, Span<byte>> write, bool extensible = false)
    {
        var bytesPerSample = bits / 8;
        var dataLength = frames * channels * bytesPerSample;
        var fmtLength = extensible ? 40 : 16;
        var bytes = new byte[12 + 8 + fmtLength + 8 + dataLength];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Two mono 16-bit frames make 4 data bytes and a 48-byte file, so this size is 40.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], fmtLength);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], extensible ? (ushort)0xFFFE : format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bits);
        if (extensible)
        {
            // These 22 bytes follow this count; the real format code opens the subformat at 44,
            // while valid bits and channel mask stay zero.
            BinaryPrimitives.WriteUInt16LittleEndian(s[36..], 22);
            BinaryPrimitives.WriteUInt16LittleEndian(s[44..], format);
        }
        var data = 12 + 8 + fmtLength;
        "data"u8.CopyTo(s[data..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[(data + 4)..], dataLength);
        for (var f = 0; f < frames; f++)
            for (var c = 0; c < channels; c++)
                write(f, c, s.Slice(data + 8 + (f * channels + c) * bytesPerSample, bytesPerSample));
        return bytes;
    }
}
