/*
 * Checks the icon container byte by byte against what is painted. One test writes the icon into a
 * temporary folder, reads it back and walks its directory entries in the order of GameIcon.Sizes;
 * the other looks at painted pixels directly and touches no disk. xUnit builds a new instance per
 * test case, so each case has its own folder name and its own Dispose.
 */
using System.Buffers.Binary;
using FlipHaul.Content.Export;
using FlipHaul.Content.Textures;

namespace FlipHaul.Tests.Content;

/// <summary>The icon a package ships: a Windows icon file whose every entry is a PNG of its stated size.</summary>
public sealed class IconFilesTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-icons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The pixel test never creates the folder, and deleting a missing directory would throw.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public void The_icon_file_lists_every_size_and_each_entry_points_at_a_png_of_that_size()
    {
        IconFiles.Write(_folder);
        var ico = File.ReadAllBytes(Path.Combine(_folder, IconFiles.IcoName));

        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(ico));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(2)));
        Assert.Equal(GameIcon.Sizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4)));
        // Image data must start right after the 6-byte header and the 16-byte entries: three sizes
        // would give 6 + 48 = 54. Each length then moves the expected offset on, so gaps, overlaps
        // and reordered images fail.
        var end = 6 + (16 * GameIcon.Sizes.Length);
        for (var i = 0; i < GameIcon.Sizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + (16 * i), 16);
            // The size field is one byte, so 256 is stored as 0.
            var stated = entry[0] == 0 ? 256 : entry[0];
            var length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            var offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(GameIcon.Sizes[i], stated);
            Assert.Equal(end, offset);
            var png = ico.AsSpan(offset, length);
            Assert.True(png[..8].SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), $"entry {i} is no PNG");
            Assert.Equal(stated, BinaryPrimitives.ReadInt32BigEndian(png[16..]));
            Assert.Equal(stated, BinaryPrimitives.ReadInt32BigEndian(png[20..]));
            end += length;
        }

        Assert.Equal(ico.Length, end);
        Assert.True(new FileInfo(Path.Combine(_folder, IconFiles.PngName)).Length > 1000);
    }

    [Theory]
    [InlineData(256)]
    [InlineData(16)]
    public void The_icon_is_see_through_outside_its_rounded_square_and_solid_inside(int size)
    {
        var pixels = GameIcon.Paint(size).Pixels!;
        Assert.Equal(0f, pixels[0].A);
        Assert.Equal(0f, pixels[size - 1].A);
        Assert.Equal(0f, pixels[^1].A);
        // Row times width plus column: for size 16 the index is 8 * 16 + 8 = 136.
        Assert.Equal(1f, pixels[(size / 2 * size) + (size / 2)].A, 3);
    }
}
