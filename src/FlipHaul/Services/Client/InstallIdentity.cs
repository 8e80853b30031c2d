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
        using var turn = TakeTurn(path + ".lock");
        if (File.Exists(path))
        {
            if (TryRead(path) is { } kept)
            {
                return kept;
            }

            SetAside(path, log);
        }

        var made = new InstallIdentity(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(ProtocolLimits.PlayerIdLength / 2)), Convert.ToBase64String(RandomNumberGenerator.GetBytes(ProtocolLimits.SecretBytes)));
        try
        {
            Write(path, made);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The game-services identity could not be kept ({ex.Message}); this run signs in as a new player");
        }

        return made;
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

    private static void SetAside(string path, Log log)
    {
        var aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            log.Warning($"The game-services identity '{FileName}' was unreadable; set it aside as '{Path.GetFileName(aside)}' and made a new one");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"The unreadable game-services identity could not be set aside: {ex.Message}");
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
