/*
 * Carries a session's listing to and from JSON: Of copies a SessionInfo unchecked, and ToInfo
 * checks each number and text on the way back, so the reader, not the writer, guards the limits.
 */
using System.Text.Json.Serialization;

namespace Net.Lobby;

/// <summary>A session's listing as the store keeps it (the fields of <see cref="SessionInfo"/>).</summary>
public sealed record StoredSession
{
    /// <summary>
    /// The JSON names are the stored format, so a property can be renamed freely but its string
    /// cannot.
    /// </summary>
    [JsonPropertyName("name")]
    public required string Name { get; init; }

    [JsonPropertyName("region")]
    public string Region { get; init; } = string.Empty;

    [JsonPropertyName("players")]
    public int PlayerCount { get; init; }

    [JsonPropertyName("max")]
    public int MaxPlayers { get; init; }

    /// <summary>
    /// Defaults to false, unlike SessionInfo, so JSON lacking this field reads as a closed session.
    /// </summary>
    [JsonPropertyName("open")]
    public bool IsOpen { get; init; }

    [JsonPropertyName("visible")]
    public bool IsVisible { get; init; }

    [JsonPropertyName("address")]
    public string HostAddress { get; init; } = string.Empty;

    [JsonPropertyName("port")]
    public int HostPort { get; init; }

    [JsonPropertyName("type")]
    public int GameType { get; init; }

    public static StoredSession Of(SessionInfo info) => new()
    {
        Name = info.Name,
        Region = info.Region,
        PlayerCount = info.PlayerCount,
        MaxPlayers = info.MaxPlayers,
        IsOpen = info.IsOpen,
        IsVisible = info.IsVisible,
        HostAddress = info.HostAddress,
        HostPort = info.HostPort,
        GameType = info.GameType,
    };

    /// <summary>The listing, or null when a field is outside what a lobby accepts (a damaged or foreign row).</summary>
    public SessionInfo? ToInfo()
    {
        // SessionInfo.Write casts these numbers to bytes and a ushort, so port 70000 would go out
        // as 4464. A full session (16 of 16) passes; 17 of 16 does not.
        if (!NameRules.IsValidName(Name) || !NameRules.IsValidRegion(Region) || MaxPlayers is < 1 or > NameRules.MaxPlayers
            || PlayerCount < 0 || PlayerCount > MaxPlayers || HostPort is < 1 or > 65535 || HostAddress.Length > 64 || GameType is < 0 or > SessionInfo.MaxGameType)
        {
            // On null, SessionMirror.Put leaves its rows unchanged.
            return null;
        }

        return new SessionInfo
        {
            Name = Name,
            Region = Region,
            PlayerCount = PlayerCount,
            MaxPlayers = MaxPlayers,
            IsOpen = IsOpen,
            IsVisible = IsVisible,
            HostAddress = HostAddress,
            HostPort = HostPort,
            GameType = GameType,
        };
    }
}
