/*
 * Builds PNG bytes in memory, so a test can have a real picture of a chosen size without a stored
 * file. Create lays down the signature and hands three chunks to WriteChunk, which frames them
 * with a length and a checksum from Crc. Crc reads a table that is built once for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Gamebook.Engine.Tests.ContentTests;

/// <summary>Writes small but complete PNG files (opaque grey pixels), checksums and all.</summary>
internal static class TinyPng
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static byte[] Create(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        // Bytes 10 to 12 stay zero, which in PNG means deflate compression, the standard filters
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per sample
        header[9] = 2; // truecolour
        WriteChunk(png, "IHDR", header);

        using var pixels = new MemoryStream();
        // Closed before ToArray below, since the compressor writes its last data and trailing
        // checksum on closing.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            // A row is one filter byte plus three bytes a pixel, so a 2 by 2 picture is 14 bytes
            // before compression.
            for (var y = 0; y < height; y++)
            {
                zlib.WriteByte(0); // no filter
                for (var x = 0; x < width * 3; x++)
                {
                    zlib.WriteByte(0x80);
                }
            }
        }

        WriteChunk(png, "IDAT", pixels.ToArray());
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        // The checksum covers type and data but not the length, so these two are joined first.
        var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        stream.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        stream.Write(word);
    }

    private static uint Crc(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }

        return crc ^ 0xFFFFFFFFu;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
