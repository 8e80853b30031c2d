namespace Engine.Storage;

/// <summary>
/// A file of zeros kept beside a file that must be saved whatever happens, holding enough disk
/// space for one more save of it: when the disk fills up, the reserve is given back and the save
/// goes through, so what the player chose last (their answer about adverts, at quit) is kept. The
/// reserve is made again once the disk has room.
/// </summary>
internal sealed class DiskReserve(string path)
{
    public const string Suffix = ".reserve";
    public const int MinimumBytes = 64 * 1024;

    public string FilePath { get; } = path + Suffix;

    public bool Exists => File.Exists(FilePath);

    /// <summary>Makes or grows the reserve to hold a save of <paramref name="savedBytes"/>; false when the disk has no room for it now.</summary>
    public bool Ensure(long savedBytes)
    {
        var wanted = Math.Max(MinimumBytes, 2 * savedBytes);
        try
        {
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length >= wanted)
            {
                return true;
            }

            using var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None);
            var zeros = new byte[16 * 1024];
            stream.Seek(0, SeekOrigin.End);
            while (stream.Length < wanted)
            {
                stream.Write(zeros, 0, (int)Math.Min(zeros.Length, wanted - stream.Length));
            }

            // Written zeros, not a sparse length: only blocks really taken can be given back.
            stream.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Release();
            return false;
        }
    }

    /// <summary>Gives the reserved space back to the disk.</summary>
    public bool Release()
    {
        try
        {
            if (!File.Exists(FilePath))
            {
                return false;
            }

            File.Delete(FilePath);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
