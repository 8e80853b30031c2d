using Engine.Core;
using FlipHaul.Content;

namespace FlipHaul.Online.Preferences;

/// <summary>What the host chose for a new session: its name (this run only), track, game type and player limit.</summary>
public sealed class ServerInfo(GameEngine engine, PreferenceStore store)
{
    public const int UserCapacity = 8;
    public const int DefaultMaxUsers = 4;
    public const string TrackIdKey = "S_TrackId";
    public const string GameModeKey = "S_GameMode";
    public const string MaxUsersKey = "S_MaxUsers";

    /// <summary>The session name a host creates; none until the lobby-creation view sets it.</summary>
    public string? LobbyName
    {
        get => _lobbyName;
        set => _lobbyName = value is null ? null : NetworkedName.FitSessionName(value);
    }

    private string? _lobbyName;

    /// <summary>A private session is neither listed nor announced on the network: players join it by its code (this run only).</summary>
    public bool IsPrivate { get; set; }

    /// <summary>Index into the track definitions.</summary>
    public int TrackId
    {
        get => store.GetInt(TrackIdKey, 0);
        set => store.SetInt(TrackIdKey, value);
    }

    /// <summary>Index into the game types.</summary>
    public int GameMode
    {
        get => store.GetInt(GameModeKey, 0);
        set => store.SetInt(GameModeKey, value);
    }

    /// <summary>Player limit, kept within 1 to <see cref="UserCapacity"/>.</summary>
    public int MaxUsers
    {
        get => Math.Clamp(store.GetInt(MaxUsersKey, DefaultMaxUsers), 1, UserCapacity);
        set => store.SetInt(MaxUsersKey, Math.Clamp(value, 1, UserCapacity));
    }

    /// <summary>The name of the chosen track, or empty text when the index is outside the catalogue.</summary>
    public string TrackName
    {
        get
        {
            var tracks = ResourceManager.GetInstance(engine)?.tracks ?? [];
            var id = TrackId;
            return id >= 0 && id < tracks.Length ? tracks[id].trackName : string.Empty;
        }
    }
}
