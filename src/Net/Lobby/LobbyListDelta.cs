using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// The change of a lobby's session list from one version to the next: kind, lobby name, base
/// version, new version, the sessions added or changed, then the names of those removed or hidden.
/// A listener holding the base version applies it; one holding another version asks for the whole list.
/// </summary>
internal static class LobbyListDelta
{
    public const int MaxEntries = 512;

    public static PacketWriter Build(string lobby, int version, IReadOnlyList<SessionInfo> changed, IReadOnlyList<string> removed)
    {
        var message = new PacketWriter().Byte((byte)LobbyMessage.ListDelta).Text(lobby, NameRules.MaxNameBytes)
            .Int(unchecked(version - 1)).Int(version).Count(changed.Count);
        foreach (var session in changed)
        {
            session.Write(message);
        }

        message.Count(removed.Count);
        foreach (var name in removed)
        {
            message.Text(name, NameRules.MaxNameBytes);
        }

        return message;
    }

    public static (string Lobby, int BaseVersion, int Version, List<SessionInfo> Changed, List<string> Removed) Read(PacketReader reader)
    {
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var baseVersion = reader.ReadInt();
        var version = reader.ReadInt();
        var changed = new List<SessionInfo>();
        for (var i = reader.ReadCount(MaxEntries, "Changed sessions"); i > 0; i--)
        {
            changed.Add(SessionInfo.Read(reader));
        }

        var removed = new List<string>();
        for (var i = reader.ReadCount(MaxEntries, "Removed sessions"); i > 0; i--)
        {
            removed.Add(reader.ReadText(NameRules.MaxNameBytes));
        }

        reader.ExpectEnd();
        return (lobby, baseVersion, version, changed, removed);
    }
}
