using System.Buffers.Binary;
using System.Security.Cryptography;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Audio;

/// <summary>
/// A composed song kept as a 16-bit PCM WAV file that the audio backend streams from, so a playing
/// song is not held in memory. Beside the format and data chunks the file has a chunk of its own
/// ("fhky": the cache key and the SHA-256 of the samples), which players skip and a read checks:
/// a file made by other code or parameters, cut short or changed is not used.
/// </summary>
public static class SongWave
{
    private const int HashSize = 32;
    private const int HeaderSize = 12 + 8 + 16 + 8 + 2 * HashSize + 8;

    /// <summary>Writes the song to a temporary name and renames it into place.</summary>
    public static void Write(string path, byte[] key, SynthesizedSound song)
    {
        ArgumentNullException.ThrowIfNull(song);
        ReadOnlySpan<byte> samples = System.Runtime.InteropServices.MemoryMarshal.AsBytes(song.Pcm.Span);
        if (!BitConverter.IsLittleEndian)
        {
            var swapped = new short[song.Pcm.Length];
            BinaryPrimitives.ReverseEndianness(song.Pcm.Span, swapped);
            samples = System.Runtime.InteropServices.MemoryMarshal.AsBytes(swapped.AsSpan());
        }

        var header = Header(key, SHA256.HashData(samples), song.Channels, song.SampleRate, samples.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var temporary = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                file.Write(header);
                file.Write(samples);
            }

            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Null when the file holds the song made under <paramref name="key"/> whole; otherwise why not:
    /// empty when there is no such file or it holds other content, a description when it is damaged.
    /// </summary>
    public static string? Check(string path, byte[] key)
    {
        try
        {
            if (!File.Exists(path))
            {
                return string.Empty;
            }

            using var file = File.OpenRead(path);
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Length < HeaderSize || file.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false) < HeaderSize)
            {
                return "the file ends inside its header";
            }

            if (!header[..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8) || !header[36..40].SequenceEqual("fhky"u8))
            {
                return "it is no song file of this game";
            }

            if (!header[44..(44 + HashSize)].SequenceEqual(key))
            {
                return string.Empty;
            }

            var dataLength = BinaryPrimitives.ReadUInt32LittleEndian(header[(HeaderSize - 4)..]);
            if (!header[(HeaderSize - 8)..(HeaderSize - 4)].SequenceEqual("data"u8) || file.Length - HeaderSize != dataLength)
            {
                return $"its samples are {file.Length - HeaderSize} bytes where the header says {dataLength}";
            }

            if (HeaderFault(header, dataLength) is { } fault)
            {
                return fault;
            }

            var hash = SHA256.HashData(file);
            return hash.AsSpan().SequenceEqual(header[(44 + HashSize)..(44 + 2 * HashSize)]) ? null : "its samples do not match their hash";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + ex.Message;
        }
    }

    /// <summary>
    /// Every field of the header as this game writes it for the format the file declares: a chunk
    /// size or a format field changed would leave a file that passes the hash and that no player can
    /// read, so it would never be made again.
    /// </summary>
    private static string? HeaderFault(ReadOnlySpan<byte> header, uint dataLength)
    {
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(header[22..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(header[24..]);
        if (channels is < 1 or > 2 || rate is < 8000 or > 192_000 || dataLength > int.MaxValue - HeaderSize)
        {
            return $"its header declares {channels} channels at {rate} Hz";
        }

        var expected = Header(header[44..(44 + HashSize)].ToArray(), header[(44 + HashSize)..(44 + 2 * HashSize)].ToArray(), channels, (int)rate, (int)dataLength);
        for (var i = 0; i < HeaderSize; i++)
        {
            if (header[i] != expected[i])
            {
                return $"its header is damaged at byte {i}";
            }
        }

        return null;
    }

    private static byte[] Header(byte[] key, byte[] hash, int channels, int rate, int dataLength)
    {
        var header = new byte[HeaderSize];
        var span = header.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], checked((uint)(HeaderSize - 8 + dataLength)));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        "fhky"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], 2 * HashSize);
        key.CopyTo(span[44..]);
        hash.CopyTo(span[(44 + HashSize)..]);
        "data"u8.CopyTo(span[(HeaderSize - 8)..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(HeaderSize - 4)..], (uint)dataLength);
        return header;
    }
}
