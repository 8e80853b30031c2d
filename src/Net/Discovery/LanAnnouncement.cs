using Net.Lobby;
using Net.Transport;

namespace Net.Discovery;

/// <summary>
/// What a host broadcasts on its own network once a second: the session lobby and session names,
/// the players, whether it is open, and the port its session socket listens on.
/// </summary>
public static class LanAnnouncement
{
    public const uint Magic = 0x4E414846; // "FHAN"

    public static byte[] Encode(int protocolVersion, string lobby, SessionInfo session) =>
        new PacketWriter().UInt(Magic).Int(protocolVersion).Text(lobby, NameRules.MaxNameBytes).Text(session.Name, NameRules.MaxNameBytes)
            .Byte((byte)session.PlayerCount).Byte((byte)session.MaxPlayers).Bool(session.IsOpen).UShort((ushort)session.HostPort).ToArray();

    /// <summary>The session an announcement describes, or null for anything else (another version, a forgery).</summary>
    public static (string Lobby, SessionInfo Session)? TryDecode(byte[] datagram, int length, int protocolVersion, string hostAddress)
    {
        try
        {
            var reader = new PacketReader(datagram, 0, length);
            if (reader.Remaining < 8 || reader.ReadUInt() != Magic || reader.ReadInt() != protocolVersion)
            {
                return null;
            }

            var lobby = reader.ReadText(NameRules.MaxNameBytes);
            var info = new SessionInfo
            {
                Name = reader.ReadText(NameRules.MaxNameBytes),
                PlayerCount = reader.ReadByte(),
                MaxPlayers = reader.ReadByte(),
                IsOpen = reader.ReadBool(),
                HostPort = reader.ReadUShort(),
                HostAddress = hostAddress,
                Region = SessionInfo.OnThisNetworkRegion,
                OnThisNetwork = true,
            };
            reader.ExpectEnd();
            return NameRules.IsValidName(lobby) && NameRules.IsValidName(info.Name) && info.HostPort != 0
                && info.MaxPlayers is >= 1 and <= NameRules.MaxPlayers
                ? (lobby, info with { PlayerCount = Math.Min(info.PlayerCount, info.MaxPlayers) })
                : null;
        }
        catch (MalformedMessageException)
        {
            return null;
        }
    }
}
