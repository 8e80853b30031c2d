using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace FlipHaul.Caching;

/// <summary>
/// One file of generated content kept between runs: a header with a key (the hash of what made the
/// content), the payload's length and the payload's hash, then the payload. Written to a temporary
/// name and renamed into place, so another run never sees half a file; checked in full on read.
/// </summary>
public static class CacheFile
{
    private const int FormatVersion = 1;
    private const int HashSize = 32;
    private const int HeaderSize = 4 + 4 + HashSize + 8 + HashSize;
    private static ReadOnlySpan<byte> Magic => "FHSC"u8;

    /// <summary>The key of content made by <paramref name="generator"/> for an entry with these parameters.</summary>
    public static byte[] KeyOf(string generator, string entry, string parameters) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"{generator}\n{entry}\n{parameters}"));

    /// <summary>A file name for an entry that cannot leave its folder.</summary>
    public static string SafeName(string entry)
    {
        var chars = entry.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray();
        return chars.Length == 0 ? "_" : new string(chars);
    }

    /// <summary>
    /// The payload stored under <paramref name="key"/>. False with a null problem when there is no
    /// file or it holds other content (made by other code or parameters); false with a problem when
    /// the file is damaged. The payload is a view of the file's bytes, not a copy.
    /// </summary>
    public static bool TryRead(string path, byte[] key, out ReadOnlyMemory<byte> payload, out string? problem)
    {
        payload = ReadOnlyMemory<byte>.Empty;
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
        if (problem is not null || stale)
        {
            return false;
        }

        payload = bytes.AsMemory(HeaderSize);
        return true;
    }

    /// <summary>Stores a payload; throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it cannot.</summary>
    public static void Write(string path, byte[] key, byte[] payload)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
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
            TryDelete(temporary);
            throw;
        }
    }

    private static string? Check(byte[] bytes, byte[] key, out bool stale)
    {
        stale = false;
        var span = bytes.AsSpan();
        if (span.Length < HeaderSize || !span[..4].SequenceEqual(Magic))
        {
            return "no cache header";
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
            : "the content does not match its hash";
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
}
