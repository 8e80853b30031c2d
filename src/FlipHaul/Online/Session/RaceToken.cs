using System.Text;

namespace FlipHaul.Online.Session;

/// <summary>
/// The race's part of a joining game's connection token, after the room's part (<see cref="JoinToken"/>):
/// one marker byte, then the player's rejoin secret for that session (32 hex digits) or "watch".
/// The two parts are told apart by length alone: the room's part is 17 or 49 bytes, and with the
/// race's part 23, 50, 55 or 82, none of which the room's part can be.
/// </summary>
public static class RaceToken
{
    public const byte Marker = 0xA5;
    public const string Watch = "watch";

    private static readonly int[] RoomPartLengths = [1 + JoinToken.TicketBytes, 1 + JoinToken.TicketBytes + JoinToken.HashBytes];

    /// <summary>The room's part followed by the race's part for <paramref name="ask"/> (a secret, or <see cref="Watch"/>).</summary>
    public static byte[] Append(byte[] roomPart, string ask)
    {
        ArgumentNullException.ThrowIfNull(roomPart);
        ArgumentNullException.ThrowIfNull(ask);
        return [.. roomPart, Marker, .. Encoding.ASCII.GetBytes(ask)];
    }

    /// <summary>Splits a token into the room's part and the race's part (empty when it has none).</summary>
    public static (byte[] Room, byte[] Race) Split(byte[]? token)
    {
        if (token is null)
        {
            return ([], []);
        }

        foreach (var roomLength in RoomPartLengths)
        {
            var raceLength = token.Length - roomLength - 1;
            if (raceLength is 5 or 32 && token[roomLength] == Marker)
            {
                return (token[..roomLength], token[(roomLength + 1)..]);
            }
        }

        return (token, []);
    }
}
