using System.Security.Cryptography;
using System.Text;

namespace FlipHaul.Online.Session;

/// <summary>
/// What a joining game hands the host in its handshake: its room ticket (16 bytes) and, for a room
/// with a password, a hash of the password salted with the session's name, so the password itself
/// never goes over the network and a hash overheard for one room opens no other.
/// </summary>
public static class JoinToken
{
    public const byte Version = 1;
    public const int TicketBytes = 16;
    public const int HashBytes = 32;

    public static byte[] Encode(string ticket, byte[]? passwordHash)
    {
        var ticketBytes = Convert.FromHexString(ticket);
        if (ticketBytes.Length != TicketBytes || passwordHash is { Length: not HashBytes and not 0 })
        {
            throw new ArgumentException("A join token holds a 16-byte ticket and a 32-byte password hash or none.");
        }

        return [Version, .. ticketBytes, .. passwordHash ?? []];
    }

    /// <summary>Reads a token; false for one of another shape (an old game, a hostile one).</summary>
    public static bool TryDecode(ReadOnlySpan<byte> token, out string ticket, out byte[]? passwordHash)
    {
        ticket = string.Empty;
        passwordHash = null;
        if (token.Length is not (1 + TicketBytes) and not (1 + TicketBytes + HashBytes) || token[0] != Version)
        {
            return false;
        }

        ticket = Convert.ToHexStringLower(token.Slice(1, TicketBytes));
        passwordHash = token.Length > 1 + TicketBytes ? token[(1 + TicketBytes)..].ToArray() : null;
        return true;
    }

    /// <summary>The password as the host keeps and compares it; empty for no password.</summary>
    public static byte[] PasswordHash(string sessionName, string password)
    {
        ArgumentNullException.ThrowIfNull(sessionName);
        if (string.IsNullOrEmpty(password))
        {
            return [];
        }

        return SHA256.HashData(Encoding.UTF8.GetBytes("room password\n" + sessionName + "\n" + password));
    }
}
