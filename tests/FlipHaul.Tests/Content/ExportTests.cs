/*
 * Checks exported PNG and WAV bytes field by field at the offsets their formats prescribe, with
 * just the PNG's compressed rows unpacked by the platform. The PNG test walks the file through
 * Chunks, which recomputes every chunk checksum with Crc32.Compute. The separate check-value test
 * therefore matters to it: it pins Crc32 to a known result, so an error shared by the encoder and
 * the walker would still show.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content.Export;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Tests.Content;

public class ExportTests
{
    [Fact]
    public void Crc32_matches_the_standard_check_value() =>
        Assert.Equal(0xCBF43926u, Crc32.Compute(Encoding.ASCII.GetBytes("123456789")));

    [Fact]
    public void A_png_has_a_valid_header_chunk_crcs_and_rows_from_top_to_bottom()
    {
        var pixels = new Color[2 * 3];
        pixels[0] = Color.Red;  // bottom-left in texture rows
        pixels[5] = Color.Blue; // top-right
        var png = PngEncoder.Encode(Texture.FromPixels("t", 2, 3, pixels));

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = Chunks(png).ToList();
        Assert.Equal(["IHDR", "IDAT", "IEND"], chunks.Select(c => c.Type));
        var header = chunks[0].Data;
        Assert.Equal(2, BinaryPrimitives.ReadInt32BigEndian(header));
        Assert.Equal(3, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(4)));
        // Bit depth 8 and colour type 6 (RGBA), then zeros for compression, filter and interlace
        // method.
        Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, header[8..]);

        using var raw = new MemoryStream();
        using (var zlib = new ZLibStream(new MemoryStream(chunks[1].Data), CompressionMode.Decompress))
        {
            zlib.CopyTo(raw);
        }

        var rows = raw.ToArray();
        // A row is one filter byte plus 2 pixels of 4 bytes, so 9 bytes, and the bottom row starts
        // at 2 * 9 = 18. Filter 0 leaves the pixel bytes as they are, which is why they can be
        // compared directly.
        Assert.Equal(3 * (1 + 2 * 4), rows.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 0, 0, 0, 0, 255, 255 }, rows[..9]);       // top row: blue on the right
        Assert.Equal(new byte[] { 0, 255, 0, 0, 255 }, rows[18..23]);                  // bottom row: red on the left
    }

    [Fact]
    public void A_wav_has_a_valid_pcm_header_and_scaled_samples()
    {
        // Four interleaved values in two channels are two frames; at 2 bytes a value that gives 4
        // bytes a frame and 8 bytes of data.
        var sound = new SynthesizedSound("s", [0f, 1f, -1f, 0.5f], channels: 2);
        var wav = WavWriter.Encode(sound);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(44100 * 4, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples begin at byte 44, so 46 holds the 1f and 48 the -1f. Scaling is symmetric: -1
        // becomes -32767, not -32768.
        Assert.Equal(short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
        Assert.Equal(-short.MaxValue, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(48)));
    }

    /// <summary>
    /// The checksum assertions run only while the result is enumerated, so a caller has to walk it
    /// to the end.
    /// </summary>
    private static IEnumerable<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        var offset = 8;
        while (offset < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(offset));
            var type = Encoding.ASCII.GetString(png, offset + 4, 4);
            var data = png.AsSpan(offset + 8, length).ToArray();
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(offset + 8 + length));
            // The checksum covers the type and the data but not the length field.
            Assert.Equal(Crc32.Compute(png.AsSpan(offset + 4, 4 + length)), crc);
            yield return (type, data);
            // Length, type and checksum take 4 bytes each: the 13-byte IHDR at 8 puts the next
            // chunk at 8 + 12 + 13 = 33.
            offset += 12 + length;
        }
    }
}
