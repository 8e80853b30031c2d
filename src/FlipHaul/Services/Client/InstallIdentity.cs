using System.Security.Cryptography;
using System.Text.Json;
using Engine.Logging;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.Services.Client;

/// <summary>
/// Who this installation is to the game-services server: a random player id and a random secret,
/// made on the first start and kept in the data folder, readable by the user alone. The secret
/// leaves this file only to sign in; it is never logged or shown.
/// </summary>
public sealed class InstallIdentity
{
    public const string FileName = "services-identity.json";
    public const string BackupSuffix = ".backup";

    private InstallIdentity(string playerId, string secret)
    {
        PlayerId = playerId;
        Secret = secret;
    }

    public string PlayerId { get; }

    public string Secret { get; }

    /// <summary>
    /// The identity kept in <paramref name="dataDirectory"/>, made (and kept) when there is none or it
    /// is unreadable. Games starting at once on one data folder take turns through a lock file, so
    /// they all end up with the one identity that was kept.
    /// </summary>
    public static InstallIdentity LoadOrCreate(string dataDirectory, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(dataDirectory, FileName);
        var backup = path + BackupSuffix;
        using var turn = TakeTurn(path + ".lock");
        if (File.Exists(path) && TryRead(path) is { } kept)
        {
            KeepPrivate(path, log);
            KeepBackup(backup, kept, log);
            return kept;
        }

        if (File.Exists(backup) && TryRead(backup) is { } restored)
        {
            if (File.Exists(path))
            {
                SetAside(path, log, $"restored player {restored.PlayerId} from '{Path.GetFileName(backup)}'");
            }

            TryWrite(path, restored, log);
            return restored;
        }

        if (File.Exists(path))
        {
            SetAside(path, log, "made a new one");
        }

        var made = new InstallIdentity(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ProtocolLimits.PlayerIdLength / 2)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(ProtocolLimits.SecretBytes)));
        if (TryWrite(path, made, log))
        {
            KeepBackup(backup, made, log);
        }

        return made;
    }

    private static bool TryWrite(string path, InstallIdentity identity, Log log)
    {
        try
        {
            Write(path, identity);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The game-services identity could not be kept ({ex.Message}); this run signs in as player {identity.PlayerId}, which the next run may not know");
            return false;
        }
    }

    /// <summary>A second copy, so one damaged file does not make a new player and orphan the scores kept under the old id.</summary>
    private static void KeepBackup(string backup, InstallIdentity identity, Log log)
    {
        if (File.Exists(backup) && TryRead(backup) is { } copy && copy.PlayerId == identity.PlayerId && copy.Secret == identity.Secret)
        {
            return;
        }

        try
        {
            Write(backup, identity);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The game-services identity has no second copy ({ex.Message}); it is tried again at the next start");
        }
    }

    /// <summary>The secret signs in as this player: a file others may read is told of and made the user's alone.</summary>
    private static void KeepPrivate(string path, Log log)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & Others) == 0)
            {
                return;
            }

            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            log.Warning($"The game-services identity '{FileName}' could be read by other users of this computer; it is now readable by its owner alone. If others did read it, they could sign in as this player.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The game-services identity '{FileName}' can be read by other users of this computer and its mode could not be changed ({ex.Message})");
        }
    }

    /// <summary>
    /// An exclusive hold on the lock file (the file stays; only the hold matters), waited for a
    /// little while; null when the folder cannot hold one, and the caller goes on without it.
    /// </summary>
    private static FileStream? TakeTurn(string lockPath)
    {
        var deadline = Environment.TickCount64 + 3000;
        while (true)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(lockPath)!);
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (Environment.TickCount64 < deadline)
            {
                Thread.Sleep(5);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>Moves the unreadable file to a name no earlier set-aside copy has, naming the player id it held when that can still be read.</summary>
    private static void SetAside(string path, Log log, string then)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.unreadable-{stamp}";
        for (var n = 2; File.Exists(aside); n++)
        {
            aside = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{path}.unreadable-{stamp}-{n}");
        }

        var oldId = ReadableId(path);
        try
        {
            File.Move(path, aside, overwrite: false);
            var held = oldId is null ? string.Empty : $" (it held player {oldId})";
            log.Warning($"The game-services identity '{FileName}' was unreadable{held}; set it aside as '{Path.GetFileName(aside)}' and {then}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The unreadable game-services identity could not be set aside: {ex.Message}");
        }
    }

    /// <summary>The player id of a damaged file when it is still a well-formed id (it is not secret; the secret is never read out here).</summary>
    private static string? ReadableId(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var id = document.RootElement.TryGetProperty("playerId", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
            return id is { Length: ProtocolLimits.PlayerIdLength } && id.All(char.IsAsciiHexDigitLower) ? id : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static InstallIdentity? TryRead(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            var id = root.GetProperty("playerId").GetString();
            var secret = root.GetProperty("secret").GetString();
            var probe = new ServiceRequest { Op = ServiceOps.SignIn, Player = id, Secret = secret, Name = "probe" };
            return RequestValidator.Check(probe) is null ? new InstallIdentity(id!, secret!) : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or KeyNotFoundException or InvalidOperationException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Written to a temporary file first, so a crash leaves the old file or the new one, never half of one.</summary>
    private static void Write(string path, InstallIdentity identity)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(stream.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }

            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteString("playerId", identity.PlayerId);
                writer.WriteString("secret", identity.Secret);
                writer.WriteEndObject();
            }

            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
