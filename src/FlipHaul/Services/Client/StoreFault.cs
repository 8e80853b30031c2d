using System.Globalization;
using Engine.Logging;
using Microsoft.Data.Sqlite;

namespace FlipHaul.Services.Client;

/// <summary>
/// Tells a damaged store file from a store that cannot be used just now. Only damage justifies
/// setting the file aside; a full disk, an I/O error or a lock held by another process leaves the
/// player's rows where they are, to be tried again.
/// </summary>
public static class StoreFault
{
    public const int Busy = 5;
    public const int Locked = 6;
    public const int ReadOnly = 8;
    public const int IoError = 10;
    public const int Corrupt = 11;
    public const int Full = 13;
    public const int CannotOpen = 14;
    public const int NotADatabase = 26;

    public static bool IsDamage(SqliteException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        return (ex.SqliteErrorCode & 0xFF) is Corrupt or NotADatabase;
    }

    /// <summary>A sentence for the log, plainer than SQLite's own for the faults a player can mend.</summary>
    public static string Describe(SqliteException ex)
    {
        ArgumentNullException.ThrowIfNull(ex);
        var detail = LogText.Cut(ex.Message);
        return (ex.SqliteErrorCode & 0xFF) switch
        {
            Full => $"the disk is full ({detail})",
            Busy or Locked => $"another program holds the file ({detail})",
            IoError => $"the disk reported an error ({detail})",
            ReadOnly or CannotOpen => $"the file cannot be written ({detail})",
            _ => detail,
        };
    }

    /// <summary>"PATH.corrupt-STAMP", with "-2", "-3"… added when a copy set aside in the same second already has that name.</summary>
    public static string AsideName(string path, DateTime utc)
    {
        var stamp = utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = string.Create(CultureInfo.InvariantCulture, $"{path}.corrupt-{stamp}-{n}");
        }

        return aside;
    }
}
