using System.Buffers.Binary;
using FlipHaul.Content.Textures;

namespace FlipHaul.Content.Export;

/// <summary>
/// Writes the game's icon for a package: "fliphaul.png" (256 pixels, for the Linux desktop entry and
/// the window) and "fliphaul.ico" (every size of <see cref="GameIcon.Sizes"/>, each as PNG, for Windows).
/// </summary>
public static class IconFiles
{
    public const string PngName = "fliphaul.png";
    public const string IcoName = "fliphaul.ico";

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, PngName), PngEncoder.Encode(GameIcon.Paint(256)));
        File.WriteAllBytes(Path.Combine(folder, IcoName), Ico([.. GameIcon.Sizes.Select(size => (size, PngEncoder.Encode(GameIcon.Paint(size))))]));
    }

    /// <summary>An icon file: its header, one directory entry per picture, then the pictures.</summary>
    public static byte[] Ico(IReadOnlyList<(int Size, byte[] Png)> pictures)
    {
        ArgumentNullException.ThrowIfNull(pictures);
        const int HeaderBytes = 6;
        const int EntryBytes = 16;
        using var file = new MemoryStream();
        var header = new byte[HeaderBytes];
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), 1); // an icon, not a cursor
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(4), (ushort)pictures.Count);
        file.Write(header);
        var offset = HeaderBytes + (EntryBytes * pictures.Count);
        foreach (var (size, png) in pictures)
        {
            var entry = new byte[EntryBytes];
            entry[0] = (byte)(size >= 256 ? 0 : size); // 0 stands for 256
            entry[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(4), 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry.AsSpan(6), 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(8), png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry.AsSpan(12), offset);
            file.Write(entry);
            offset += png.Length;
        }

        foreach (var (_, png) in pictures)
        {
            file.Write(png);
        }

        return file.ToArray();
    }
}
