using System.Net;
using Net.Objects;
using Net.Scenes;
using Net.Transport;

namespace Net.Sessions;

/// <summary>What a session is started with.</summary>
public sealed class SessionStartArgs
{
    public SessionMode Mode { get; set; } = SessionMode.AutoHostOrClient;

    /// <summary>The session's name in its session lobby; a client joins the session of this name.</summary>
    public string? SessionName { get; set; }

    /// <summary>The session lobby that lists the session; none for a direct connection by address.</summary>
    public string? LobbyName { get; set; }

    /// <summary>Maximum number of players, the host's own included.</summary>
    public int PlayerCount { get; set; } = 4;

    public INetworkedObjectPool? ObjectPool { get; set; }

    public NetworkedSceneManagerBase? SceneManager { get; set; }

    public NetworkedTemplateTable? Templates { get; set; }

    /// <summary>When set, a client start for a name no session has fails instead of hosting it.</summary>
    public bool DisableClientSessionCreation { get; set; }

    /// <summary>Host: the address to listen on. Client: the host to connect to directly, skipping the lobby.</summary>
    public IPAddress? Address { get; set; }

    /// <summary>Host: the port to listen on (0 picks a free one). Client: the host's port with <see cref="Address"/>.</summary>
    public int Port { get; set; }

    /// <summary>The build index the session starts in; its loaded networked objects become scene objects.</summary>
    public int? Scene { get; set; }

    public string Region { get; set; } = string.Empty;

    public bool IsOpen { get; set; } = true;

    public bool IsVisible { get; set; } = true;

    /// <summary>Host: the game type the listing carries (an index of the game's own catalogue).</summary>
    public int GameType { get; set; }

    /// <summary>Client: join the session the lobby knows by this code (listed or private) instead of by name.</summary>
    public string? JoinCode { get; set; }

    /// <summary>A short token handed to the host's connect-request callback.</summary>
    public byte[] ConnectionToken { get; set; } = [];

    /// <summary>Transport settings; the engine's network settings when not given.</summary>
    public NetworkSettings? Settings { get; set; }
}
