/*
 * Builds a PNG in memory as the signature followed by three chunks: IHDR with the size and format,
 * IDAT with the compressed pixels, and IEND. Scanlines lays the pixels out in PNG order, Compress
 * packs them, and WriteChunk frames each part with its length and a checksum from Crc32. The order
 * of the chunks is fixed by the format.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Rendering;

namespace FlipHaul.Content.Export;

/// <summary>Writes 8-bit RGBA PNG files (no filtering, zlib-compressed).</summary>
public static class PngEncoder
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static byte[] Encode(Texture texture)
    {
        // Thrown before Save opens its file, so a texture without pixels leaves an existing file
        // as it was.
        if (texture.Pixels is null)
        {
            throw new ArgumentException($"Texture '{texture.Name}' has no pixels to encode.", nameof(texture));
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        WriteChunk(file, "IHDR", Header(texture.Width, texture.Height));
        WriteChunk(file, "IDAT", Compress(Scanlines(texture)));
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    public static void Save(Texture texture, string path) => File.WriteAllBytes(path, Encode(texture));

    private static byte[] Header(int width, int height)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // colour type: RGBA
        return header; // compression, filter and interlace methods stay 0
    }

    /// <summary>PNG rows run top to bottom; texture rows run bottom to top.</summary>
    private static byte[] Scanlines(Texture texture)
    {
        // Four bytes per pixel plus the filter byte: a texture 2 wide and 2 high gives a stride of
        // 9 and 18 bytes in all.
        var stride = texture.Width * 4 + 1;
        var raw = new byte[stride * texture.Height];
        var pixels = texture.Pixels!;
        for (var row = 0; row < texture.Height; row++)
        {
            // Flips the rows: at height 2 and width 2, output row 0 reads from pixel 2 and row 1
            // from pixel 0.
            var source = (texture.Height - 1 - row) * texture.Width;
            var offset = row * stride + 1; // filter byte 0 (none) precedes each row
            for (var x = 0; x < texture.Width; x++)
            {
                var (r, g, b, a) = pixels[source + x].ToBytes();
                raw[offset++] = r;
                raw[offset++] = g;
                raw[offset++] = b;
                raw[offset++] = a;
            }
        }

        return raw;
    }

    private static byte[] Compress(byte[] raw)
    {
        using var output = new MemoryStream();
        // The inner block must close before ToArray, because disposing the zlib stream writes its
        // last data and trailing checksum.
        using (var zlib = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            zlib.Write(raw);
        }

        return output.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        stream.Write(word);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        stream.Write(typeBytes);
        stream.Write(data);
        // The checksum covers the type and the data but not the length, so it runs over both in
        // turn and is inverted once at the end. For IEND it covers the type alone.
        var crc = Crc32.Append(0xFFFFFFFFu, typeBytes);
        crc = Crc32.Append(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        stream.Write(word);
    }
}
