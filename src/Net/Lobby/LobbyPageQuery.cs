using Engine.Logging;
using Net.Transport;

namespace Net.Lobby;

/// <summary>
/// One page of a lobby's list as a client asks for it: the sessions of a region (empty: all) and game
/// type (null: all), open ones with room only if asked, listed first or fullest first. While a client
/// views a page, the lobby sends it again whenever what it holds changes.
/// </summary>
public sealed record LobbyPageQuery
{
    public const int MaxPageSize = 50;
    public const int MaxPage = ushort.MaxValue;

    private const byte AnyGameType = SessionInfo.MaxGameType + 1;
    private const byte OpenOnlyFlag = 1;
    private const byte FullestFirstFlag = 2;

    public required string Lobby { get; init; }

    public string Region { get; init; } = string.Empty;

    public int? GameType { get; init; }

    /// <summary>Only sessions that are open and have room: those a player can join now.</summary>
    public bool OpenOnly { get; init; }

    /// <summary>Fullest first (then in listed order), so the first joinable one starts its race soonest; otherwise in listed order.</summary>
    public bool FullestFirst { get; init; }

    public int Page { get; init; }

    public int PageSize { get; init; } = 20;

    public bool Matches(SessionInfo session) =>
        session.IsVisible
        && (Region.Length == 0 || string.Equals(session.Region, Region, StringComparison.OrdinalIgnoreCase))
        && (GameType is not { } type || session.GameType == type)
        && (!OpenOnly || (session.IsOpen && session.HasRoom));

    /// <summary>The filter alone: queries with equal keys see the same list, whatever their page.</summary>
    internal (string Region, int? GameType, bool OpenOnly, bool FullestFirst) FilterKey =>
        (Region.ToUpperInvariant(), GameType, OpenOnly, FullestFirst);

    internal void Write(PacketWriter writer) =>
        writer.Text(Lobby, NameRules.MaxNameBytes).Text(Region, NameRules.MaxRegionBytes)
            .Byte(GameType is { } type ? (byte)Math.Clamp(type, 0, SessionInfo.MaxGameType) : AnyGameType)
            .Byte((byte)((OpenOnly ? OpenOnlyFlag : 0) | (FullestFirst ? FullestFirstFlag : 0)))
            .UShort((ushort)Math.Clamp(Page, 0, MaxPage)).Byte((byte)Math.Clamp(PageSize, 1, MaxPageSize));

    internal static LobbyPageQuery Read(PacketReader reader)
    {
        var lobby = reader.ReadText(NameRules.MaxNameBytes);
        var region = reader.ReadText(NameRules.MaxRegionBytes);
        var type = reader.ReadByte();
        var flags = reader.ReadByte();
        var page = reader.ReadUShort();
        var size = reader.ReadByte();
        if (!NameRules.IsValidName(lobby) || !NameRules.IsValidRegion(region) || type > AnyGameType
            || (flags & ~(OpenOnlyFlag | FullestFirstFlag)) != 0 || size is < 1 or > MaxPageSize)
        {
            throw new MalformedMessageException($"Page query out of range (lobby '{LogText.Cut(lobby)}', game type {type}, flags {flags}, page size {size}).");
        }

        return new LobbyPageQuery
        {
            Lobby = lobby,
            Region = region,
            GameType = type == AnyGameType ? null : type,
            OpenOnly = (flags & OpenOnlyFlag) != 0,
            FullestFirst = (flags & FullestFirstFlag) != 0,
            Page = page,
            PageSize = size,
        };
    }
}
