/*
 * Assembles a PNG in memory from the signature, an IHDR chunk with the size, an optional tEXt
 * chunk and IEND. Make sets the chunk order, Chunk frames each one, and Crc computes the checksum
 * that closes it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Kiln.Packages.Tests;

/// <summary>Minimal valid PNG files for tests, optionally with a "sprites" text chunk.</summary>
public static class Png
{
    public static byte[] Make(int width, int height, string? spritesJson = null)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6 (RGBA); the last three header bytes stay 0.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        // The zero byte ends the keyword and starts the text.
        if (spritesJson is not null) Chunk(png, "tEXt", [.. Encoding.Latin1.GetBytes("sprites"), 0, .. Encoding.UTF8.GetBytes(spritesJson)]);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var buf = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(buf, data.Length);
        s.Write(buf);
        // The checksum covers type and data but not the length, so those two are joined first.
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(buf, Crc(typed));
        s.Write(buf);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
