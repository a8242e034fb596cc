/*
 * Builds a complete WAV file in memory, a 44-byte header followed by the samples, so that no sound
 * file is needed on disk.
 */
using System.Buffers.Binary;

namespace Audio.Bench;

internal static class Wav
{
    /// <summary>A mono 48 kHz 16-bit sine at 440 Hz.</summary>
    public static byte[] Tone(float seconds)
    {
        // The cast drops any part frame: 0.5 s gives 24000 frames and 48044 bytes.
        var frames = (int)(seconds * 48000);
        var bytes = new byte[44 + frames * 2];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 96036 for one second.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], 48000);
        // Bytes per second: 48000 frames of 2 bytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], 96000);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], frames * 2);
        // The peak of 12000 stays inside the 16-bit limit of 32767.
        for (var i = 0; i < frames; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + 2 * i)..], (short)(12000 * MathF.Sin(2 * MathF.PI * 440 * i / 48000)));
        return bytes;
    }
}
