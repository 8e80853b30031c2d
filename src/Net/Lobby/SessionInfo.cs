using Net.Transport;

namespace Net.Lobby;

/// <summary>One listed session as the session lobby describes it.</summary>
public sealed record SessionInfo
{
    public required string Name { get; init; }

    public string Region { get; init; } = string.Empty;

    public int PlayerCount { get; init; }

    public int MaxPlayers { get; init; }

    public bool IsOpen { get; init; } = true;

    public bool IsVisible { get; init; } = true;

    /// <summary>The index of the session's game type in the game's catalogue (0 to 254), so lists can be filtered by it.</summary>
    public int GameType { get; init; }

    /// <summary>The host's address as the lobby server saw its connection.</summary>
    public string HostAddress { get; init; } = string.Empty;

    public int HostPort { get; init; }

    /// <summary>The region shown for a session heard on the local network rather than listed by the lobby.</summary>
    public const string OnThisNetworkRegion = "On this network";

    /// <summary>
    /// False when MaxPlayers is 0, since no count is below it.
    /// </summary>
    public bool HasRoom => PlayerCount < MaxPlayers;

    /// <summary>Heard from its host's broadcast on this machine's network, not listed by the lobby server.</summary>
    public bool OnThisNetwork { get; init; }

    internal void Write(PacketWriter writer)
    {
        writer.Text(Name, NameRules.MaxNameBytes).Text(Region, NameRules.MaxRegionBytes)
            .Byte((byte)PlayerCount).Byte((byte)MaxPlayers).Bool(IsOpen).Bool(IsVisible)
            .Text(HostAddress, NameRules.MaxAddressBytes).UShort((ushort)HostPort).Byte((byte)Math.Clamp(GameType, 0, MaxGameType));
    }

    internal static SessionInfo Read(PacketReader reader) => new()
    {
        Name = reader.ReadText(NameRules.MaxNameBytes),
        Region = reader.ReadText(NameRules.MaxRegionBytes),
        PlayerCount = reader.ReadByte(),
        MaxPlayers = reader.ReadByte(),
        IsOpen = reader.ReadBool(),
        IsVisible = reader.ReadBool(),
        HostAddress = reader.ReadText(NameRules.MaxAddressBytes),
        HostPort = reader.ReadUShort(),
        GameType = Math.Min(reader.ReadByte(), (byte)MaxGameType),
    };

    /// <summary>The highest game type a listing carries; filters use the next value for any.</summary>
    public const int MaxGameType = 254;
}
