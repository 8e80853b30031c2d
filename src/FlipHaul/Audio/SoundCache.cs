using System.Buffers.Binary;
using System.Text;
using Engine.Logging;
using FlipHaul.Caching;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// Generated sounds kept in files between runs, so a start reads them instead of making them again.
/// A file is keyed by a hash of what made it (the generator's build and the parameters it was given):
/// a changed generator or parameter makes a new file over the old one. Files are written to a
/// temporary name and renamed into place, so another run never sees half a file, and checked on
/// read (size, header, key and a hash of the samples); a damaged file is logged and made again.
/// </summary>
public sealed class SoundCache
{
    public const string FileExtension = ".sounds";
    public const string SongFileExtension = ".wav";

    private readonly string _folder;
    private readonly Log? _log;
    private readonly string _generator;
    private readonly CacheWriter _writer;

    /// <param name="folder">Where the files are kept; made when the first file is written.</param>
    /// <param name="generator">What made the sounds; by default the build of the game's sound code.</param>
    public SoundCache(string folder, Log? log, string? generator = null, bool writeInBackground = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _log = log;
        _writer = new CacheWriter(log, "Sound cache", writeInBackground);
        _generator = generator ?? typeof(SynthesizedSound).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>Ends when every file asked for so far is written (or given up).</summary>
    public Task WhenWritten() => _writer.WhenWritten();

    /// <summary>The file that holds an entry.</summary>
    public string PathOf(string entry) => Path.Combine(_folder, CacheFile.SafeName(entry) + FileExtension);

    /// <summary>
    /// The sounds of an entry read from its file, or made by <paramref name="make"/> and stored when
    /// the file is missing, damaged or was made by another generator or other parameters.
    /// </summary>
    public IReadOnlyList<SynthesizedSound> GetOrMake(string entry, string parameters, Func<IReadOnlyList<SynthesizedSound>> make)
    {
        var key = CacheFile.KeyOf(_generator, entry, parameters);
        var path = PathOf(entry);
        IReadOnlyList<SynthesizedSound> sounds = [];
        if (CacheFile.TryRead(path, key, out var payload, out var problem) && (problem = Parse(payload.Span, out sounds)) is null)
        {
            return sounds;
        }

        if (problem is not null)
        {
            _log?.Warning($"Sound cache '{Path.GetFileName(path)}' was damaged ({problem}); the sounds are made again");
        }

        var made = make();
        _writer.Store(path, key, () => Encode(made));
        return made;
    }

    /// <summary>The file a song is streamed from.</summary>
    public string SongPathOf(string entry) => Path.Combine(_folder, CacheFile.SafeName(entry) + SongFileExtension);

    /// <summary>
    /// The WAV file of a song, checked, or made by <paramref name="make"/> and written now when it is
    /// missing, damaged or was made by another generator or other parameters. Null when it cannot be
    /// written: the caller keeps the samples it made instead.
    /// </summary>
    public string? SongFile(string entry, string parameters, Func<SynthesizedSound> make, out SynthesizedSound? made)
    {
        made = null;
        var key = CacheFile.KeyOf(_generator, entry, parameters);
        var path = SongPathOf(entry);
        var problem = SongWave.Check(path, key);
        if (problem is null)
        {
            return path;
        }

        if (problem.Length > 0)
        {
            _log?.Warning($"Sound cache '{Path.GetFileName(path)}' was damaged ({problem}); the song is made again");
        }

        made = make();
        try
        {
            SongWave.Write(path, key, made);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Sound cache '{Path.GetFileName(path)}' could not be written ({ex.Message}); the song is kept in memory");
            return null;
        }
    }

    private static string? Parse(ReadOnlySpan<byte> payload, out IReadOnlyList<SynthesizedSound> sounds)
    {
        sounds = [];
        try
        {
            var reader = new PayloadReader(payload);
            var count = reader.Int32(0, 10_000);
            var list = new List<SynthesizedSound>(count);
            for (var i = 0; i < count; i++)
            {
                list.Add(reader.Sound());
            }

            if (!reader.AtEnd)
            {
                return "bytes after the last sound";
            }

            sounds = list;
            return null;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            return ex.Message;
        }
    }

    private static byte[] Encode(IReadOnlyList<SynthesizedSound> sounds)
    {
        var size = 4 + sounds.Sum(s => 4 + Encoding.UTF8.GetByteCount(s.Name) + 13 + s.Pcm.Length * 2);
        using var stream = new MemoryStream(size);
        using var writer = new BinaryWriter(stream, Encoding.UTF8);
        writer.Write(sounds.Count);
        foreach (var sound in sounds)
        {
            var name = Encoding.UTF8.GetBytes(sound.Name);
            writer.Write(name.Length);
            writer.Write(name);
            writer.Write(sound.Channels);
            writer.Write(sound.SampleRate);
            writer.Write(sound.Loop);
            var pcm = sound.Pcm.Span;
            writer.Write(pcm.Length);
            if (BitConverter.IsLittleEndian)
            {
                writer.Write(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm));
            }
            else
            {
                foreach (var sample in pcm)
                {
                    writer.Write(sample);
                }
            }
        }

        writer.Flush();
        return stream.Length == stream.Capacity ? stream.GetBuffer() : stream.ToArray();
    }

    /// <summary>Reads the payload with every length checked against what is left.</summary>
    private ref struct PayloadReader(ReadOnlySpan<byte> bytes)
    {
        private readonly ReadOnlySpan<byte> _bytes = bytes;
        private int _at;

        public readonly bool AtEnd => _at == _bytes.Length;

        public int Int32(int min, int max)
        {
            var value = BinaryPrimitives.ReadInt32LittleEndian(Take(4));
            return value >= min && value <= max ? value : throw new FormatException($"a length of {value} outside {min}..{max}");
        }

        public SynthesizedSound Sound()
        {
            var name = Encoding.UTF8.GetString(Take(Int32(1, 256)));
            var channels = Int32(1, 2);
            var rate = Int32(1, 384_000);
            var loop = Take(1)[0] != 0;
            var count = Int32(0, (_bytes.Length - _at) / 2);
            var pcm = new short[count];
            Take(count * 2).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pcm.AsSpan()));
            if (!BitConverter.IsLittleEndian)
            {
                BinaryPrimitives.ReverseEndianness(pcm, pcm);
            }

            return SynthesizedSound.FromPcm(name, pcm, channels, loop, rate);
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            if (count > _bytes.Length - _at)
            {
                throw new FormatException("the samples end early");
            }

            var span = _bytes.Slice(_at, count);
            _at += count;
            return span;
        }
    }
}
