/*
 * Measures a WAV or Ogg Vorbis file by its content, not its extension. TryRead checks the first
 * four bytes, rewinds, and hands the open stream to the matching parser, which fills the result
 * only on success. Damage a parser detects comes back through Fail as false with a reason; I/O
 * exceptions, including reads past the end, are turned into the same result by TryRead.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Audio;

/// <summary>
/// Length and format of a sound file, read from its headers without decoding it: RIFF WAV
/// (the data chunk's size) and Ogg Vorbis (the granule position of the last page).
/// </summary>
public readonly record struct AudioFileInfo(int SampleCount, int Frequency, int Channels)
{
    /// <summary>
    /// An Ogg page is at most 65,307 bytes, so this window can hold the whole last page, header
    /// included.
    /// </summary>
    private const int OggTailBytes = 65_536;

    public static bool TryRead(string path, out AudioFileInfo info, out string error)
    {
        info = default;
        try
        {
            using var file = File.OpenRead(path);
            var magic = new byte[4];
            if (file.ReadAtLeast(magic, 4, throwOnEndOfStream: false) < 4)
            {
                error = "the file is too short to be a sound";
                return false;
            }

            file.Position = 0;
            return Encoding.ASCII.GetString(magic) switch
            {
                "RIFF" => TryReadWave(file, out info, out error),
                "OggS" => TryReadOgg(file, out info, out error),
                _ => Fail("it is neither a WAV nor an OGG file", out error),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static bool Fail(string reason, out string error)
    {
        error = reason;
        return false;
    }

    private static bool TryReadWave(Stream file, out AudioFileInfo info, out string error)
    {
        info = default;
        using var reader = new BinaryReader(file, Encoding.ASCII, leaveOpen: true);
        reader.ReadBytes(8);
        if (Encoding.ASCII.GetString(reader.ReadBytes(4)) != "WAVE")
        {
            return Fail("a RIFF file without a WAVE form", out error);
        }

        int channels = 0, frequency = 0, blockAlign = 0;
        while (file.Position + 8 <= file.Length)
        {
            var id = Encoding.ASCII.GetString(reader.ReadBytes(4));
            var size = reader.ReadUInt32();
            // Chunks are padded to even length: a size of 5 advances 6 bytes. The sum is a long,
            // so a large size cannot wrap; it lands past the end and stops the loop.
            var next = file.Position + size + (size & 1);
            if (id == "fmt " && size >= 16)
            {
                reader.ReadUInt16();
                channels = reader.ReadUInt16();
                // A rate above int.MaxValue turns negative here and is rejected at the data chunk.
                frequency = (int)reader.ReadUInt32();
                reader.ReadUInt32();
                blockAlign = reader.ReadUInt16();
            }
            else if (id == "data")
            {
                if (channels <= 0 || frequency <= 0 || blockAlign <= 0)
                {
                    return Fail("the WAV data comes before a valid format chunk", out error);
                }

                // A size larger than what remains is cut to the bytes present. With 1000 bytes and
                // a block of 4, the result is 250 frames.
                var available = Math.Min(size, file.Length - file.Position);
                info = new AudioFileInfo((int)(available / blockAlign), frequency, channels);
                error = string.Empty;
                return true;
            }

            file.Position = next;
        }

        return Fail("the WAV file has no data chunk", out error);
    }

    private static bool TryReadOgg(Stream file, out AudioFileInfo info, out string error)
    {
        info = default;
        var head = new byte[Math.Min(file.Length, 4096)];
        file.ReadExactly(head);
        var vorbis = head.AsSpan().IndexOf("\u0001vorbis"u8);
        // The marker takes 7 bytes and a version 4, so channels sit at +11 and the rate at +12 to
        // +15, hence 16 bytes needed.
        if (vorbis < 0 || vorbis + 16 > head.Length)
        {
            return Fail("the OGG file holds no Vorbis stream", out error);
        }

        var channels = head[vorbis + 11];
        var frequency = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(vorbis + 12));
        var granule = LastGranule(file);
        if (channels == 0 || frequency <= 0 || granule < 0)
        {
            return Fail("the OGG Vorbis headers are damaged", out error);
        }

        info = new AudioFileInfo((int)Math.Min(granule, int.MaxValue), frequency, channels);
        error = string.Empty;
        return true;
    }

    private static long LastGranule(Stream file)
    {
        var length = Math.Min(file.Length, OggTailBytes);
        var tail = new byte[length];
        file.Position = file.Length - length;
        file.ReadExactly(tail);
        var page = tail.AsSpan().LastIndexOf("OggS"u8);
        // The granule fills bytes 6 to 13 of the page header. A missing or cut header gives -1,
        // which the caller rejects like any negative granule.
        return page < 0 || page + 14 > tail.Length ? -1 : BinaryPrimitives.ReadInt64LittleEndian(tail.AsSpan(page + 6));
    }
}
