/*
 * Encodes an image as a PNG, taking each pixel from a callback so that callers can keep any buffer
 * layout. Write emits the signature, then a header, one compressed pixel chunk and an end marker,
 * in that order. WriteChunk frames each of them and gets its checksum from Update, which reads a
 * table built once for the class.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine;

namespace ArtPreview;

/// <summary>A minimal PNG encoder: 8-bit RGBA, no filtering, zlib-compressed.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Writes pixels stored bottom row first (like the engine's textures) as a PNG.</summary>
    public static void Write(string path, int width, int height, Func<int, int, Color32> pixelAt)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;  // bit depth
        header[9] = 6;  // colour type: RGBA
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        // The zlib stream must be closed before raw is read below, because closing it flushes the
        // last compressed bytes and their checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            var row = new byte[1 + width * 4];
            // PNG stores the top row first, so y counts down: a height of 3 asks for rows 2, 1, 0.
            for (var y = height - 1; y >= 0; y--)
            {
                row[0] = 0;
                for (var x = 0; x < width; x++)
                {
                    var c = pixelAt(x, y);
                    var o = 1 + x * 4;
                    row[o] = c.r; row[o + 1] = c.g; row[o + 2] = c.b; row[o + 3] = c.a;
                }
                z.Write(row);
            }
        }
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        // The length counts only the data, so IHDR states 13 although 25 bytes are written for it.
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = new byte[] { (byte)type[0], (byte)type[1], (byte)type[2], (byte)type[3] };
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers type and data but not the length; it starts with all bits set and is
        // inverted at the end.
        var crc = 0xFFFFFFFFu;
        crc = Update(crc, typeBytes);
        crc = Update(crc, data);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    private static uint Update(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            // Eight shift steps per byte value: 128 shifts down to 1 in seven steps, and the
            // eighth yields 0xEDB88320.
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
