using System.Buffers.Binary;
using System.Text;
using Engine.Logging;
using Engine.Rendering;
using FlipHaul.Caching;

namespace FlipHaul.Content.Textures;

/// <summary>
/// Painted pictures kept in files between runs as 8-bit RGBA, keyed by a hash of what painted them
/// (the painter's build and its parameters); see <see cref="CacheFile"/> for how files are written
/// and checked. A damaged file is logged and painted again.
/// </summary>
public sealed class PictureCache
{
    public const string FileExtension = ".pictures";

    private readonly string _folder;
    private readonly Log? _log;
    private readonly string _generator;
    private readonly CacheWriter _writer;

    /// <param name="generator">What painted the pictures; by default the build of the game's painting code.</param>
    public PictureCache(string folder, Log? log, string? generator = null, bool writeInBackground = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _log = log;
        _writer = new CacheWriter(log, "Picture cache", writeInBackground);
        _generator = generator ?? typeof(PictureCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>Ends when every file asked for so far is written (or given up).</summary>
    public Task WhenWritten() => _writer.WhenWritten();

    public string PathOf(string entry) => Path.Combine(_folder, CacheFile.SafeName(entry) + FileExtension);

    /// <summary>
    /// The pictures of an entry read from its file, or painted by <paramref name="make"/> and stored
    /// (a set with a picture read from a file of its own is not stored).
    /// </summary>
    public IReadOnlyList<Texture> GetOrMake(string entry, string parameters, Func<IReadOnlyList<Texture>> make)
    {
        var key = CacheFile.KeyOf(_generator, entry, parameters);
        var path = PathOf(entry);
        IReadOnlyList<Texture> pictures = [];
        if (CacheFile.TryRead(path, key, out var payload, out var problem) && (problem = Parse(payload.Span, out pictures)) is null)
        {
            return pictures;
        }

        if (problem is not null)
        {
            _log?.Warning($"Picture cache '{Path.GetFileName(path)}' was damaged ({problem}); the pictures are painted again");
        }

        pictures = make();
        if (pictures.Any(p => !p.HasPixels))
        {
            return pictures;
        }

        var made = pictures;
        _writer.Store(path, key, () => Encode(made));
        return made;
    }

    private static byte[] Encode(IReadOnlyList<Texture> pictures)
    {
        var size = 4 + pictures.Sum(p => 4 + Encoding.UTF8.GetByteCount(p.Name) + 10 + p.Width * p.Height * 4);
        using var stream = new MemoryStream(size);
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        writer.Write(pictures.Count);
        foreach (var picture in pictures)
        {
            var rgba = picture.CopyRgba() ?? throw new InvalidOperationException($"Picture '{picture.Name}' has no pixels to keep.");
            var name = Encoding.UTF8.GetBytes(picture.Name);
            writer.Write(name.Length);
            writer.Write(name);
            writer.Write(picture.Width);
            writer.Write(picture.Height);
            writer.Write(picture.Repeat);
            writer.Write(picture.Smooth);
            writer.Write(rgba);
        }

        writer.Flush();
        return stream.Length == stream.Capacity ? stream.GetBuffer() : stream.ToArray();
    }

    private static string? Parse(ReadOnlySpan<byte> payload, out IReadOnlyList<Texture> pictures)
    {
        pictures = [];
        var at = 0;
        try
        {
            var count = Int32(payload, ref at, 0, 1000);
            var list = new List<Texture>(count);
            for (var i = 0; i < count; i++)
            {
                var name = Encoding.UTF8.GetString(Take(payload, ref at, Int32(payload, ref at, 1, 256)));
                var width = Int32(payload, ref at, 1, 16384);
                var height = Int32(payload, ref at, 1, 16384);
                var flags = Take(payload, ref at, 2);
                var rgba = Take(payload, ref at, checked(width * height * 4)).ToArray();
                var picture = Texture.FromRgba(name, width, height, rgba);
                picture.Repeat = flags[0] != 0;
                picture.Smooth = flags[1] != 0;
                list.Add(picture);
            }

            if (at != payload.Length)
            {
                return "bytes after the last picture";
            }

            pictures = list;
            return null;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException or OverflowException)
        {
            return ex.Message;
        }
    }

    private static int Int32(ReadOnlySpan<byte> payload, ref int at, int min, int max)
    {
        var value = BinaryPrimitives.ReadInt32LittleEndian(Take(payload, ref at, 4));
        return value >= min && value <= max ? value : throw new FormatException($"a value of {value} outside {min}..{max}");
    }

    private static ReadOnlySpan<byte> Take(ReadOnlySpan<byte> payload, ref int at, int count)
    {
        if (count > payload.Length - at)
        {
            throw new FormatException("the pictures end early");
        }

        var span = payload.Slice(at, count);
        at += count;
        return span;
    }
}
