using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Engine.Logging;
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

    private const int FormatVersion = 1;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 4 + HashSize + 8 + HashSize;
    private const long MaxPayload = 1L << 30;
    private static ReadOnlySpan<byte> Magic => "FHSC"u8;

    private readonly string _folder;
    private readonly Log? _log;
    private readonly string _generator;

    /// <param name="folder">Where the files are kept; made when the first file is written.</param>
    /// <param name="generator">What made the sounds; by default the build of the game's sound code.</param>
    public SoundCache(string folder, Log? log, string? generator = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = folder;
        _log = log;
        _generator = generator ?? typeof(SynthesizedSound).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>The file that holds an entry.</summary>
    public string PathOf(string entry) => Path.Combine(_folder, SafeName(entry) + FileExtension);

    /// <summary>
    /// The sounds of an entry read from its file, or made by <paramref name="make"/> and stored when
    /// the file is missing, damaged or was made by another generator or other parameters.
    /// </summary>
    public IReadOnlyList<SynthesizedSound> GetOrMake(string entry, string parameters, Func<IReadOnlyList<SynthesizedSound>> make)
    {
        var key = KeyOf(entry, parameters);
        var path = PathOf(entry);
        if (TryRead(path, key, out var sounds, out var problem))
        {
            return sounds;
        }

        if (problem is not null)
        {
            _log?.Warning($"Sound cache '{Path.GetFileName(path)}' was damaged ({problem}); the sounds are made again");
        }

        sounds = make();
        TryWrite(path, key, sounds);
        return sounds;
    }

    private byte[] KeyOf(string entry, string parameters) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{_generator}\n{entry}\n{parameters}"));

    /// <summary>Null <paramref name="problem"/> with false: no usable file for this key (missing, or made by other code), not damage.</summary>
    private static bool TryRead(string path, byte[] key, out IReadOnlyList<SynthesizedSound> sounds, out string? problem)
    {
        sounds = [];
        problem = null;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + ex.Message;
            return false;
        }

        problem = Check(bytes, key, out var stale);
        if (problem is null && !stale)
        {
            problem = Parse(bytes.AsSpan(HeaderSize), out sounds);
        }

        return problem is null && !stale;
    }

    private static string? Check(byte[] bytes, byte[] key, out bool stale)
    {
        stale = false;
        var span = bytes.AsSpan();
        if (span.Length < HeaderSize || !span[..4].SequenceEqual(Magic))
        {
            return "no sound cache header";
        }

        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion || !span.Slice(8, HashSize).SequenceEqual(key))
        {
            stale = true;
            return null;
        }

        var length = BinaryPrimitives.ReadInt64LittleEndian(span[(8 + HashSize)..]);
        if (length != span.Length - HeaderSize)
        {
            return $"{span.Length} bytes where the header says {HeaderSize + length}";
        }

        return SHA256.HashData(span[HeaderSize..]).AsSpan().SequenceEqual(span.Slice(16 + HashSize, HashSize))
            ? null
            : "the samples do not match their hash";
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

    private void TryWrite(string path, byte[] key, IReadOnlyList<SynthesizedSound> sounds)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(_folder);
            var payload = Encode(sounds);
            var header = new byte[HeaderSize];
            Magic.CopyTo(header);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            key.CopyTo(header.AsSpan(8));
            BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(8 + HashSize), payload.Length);
            SHA256.HashData(payload).CopyTo(header.AsSpan(16 + HashSize));
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(payload);
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Sound cache '{Path.GetFileName(path)}' could not be written: {ex.Message}");
            TryDelete(temporary);
        }
    }

    private static byte[] Encode(IReadOnlyList<SynthesizedSound> sounds)
    {
        using var stream = new MemoryStream();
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
        return stream.ToArray();
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temporary file is only clutter; the next write uses a new name.
        }
    }

    private static string SafeName(string entry)
    {
        var chars = entry.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars);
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
