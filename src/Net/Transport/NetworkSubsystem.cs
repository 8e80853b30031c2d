using Engine.Core;

namespace Net.Transport;

/// <summary>
/// Drives every socket of this engine from the frame loop, so receive events, remote calls and
/// change notifications all run on the main thread: polling at the start of the frame, ticks in
/// the physics steps and sends after the frame's updates.
/// </summary>
public sealed class NetworkSubsystem : EngineSubsystem
{
    private readonly List<INetworkParticipant> _participants = [];

    public NetworkSubsystem(NetworkSettings? settings = null) => Settings = settings ?? new NetworkSettings();

    public NetworkSettings Settings { get; }

    /// <summary>The engine's network subsystem, added on first use.</summary>
    public static NetworkSubsystem Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetSubsystem<NetworkSubsystem>() ?? engine.AddSubsystem(new NetworkSubsystem());
    }

    /// <summary>The in-process lobby server, when this engine started one.</summary>
    public Lobby.LobbyServer? EmbeddedLobby { get; private set; }

    /// <summary>Starts an in-process lobby server on the settings' lobby port; false when the port is taken.</summary>
    public bool StartEmbeddedLobby(NetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (EmbeddedLobby is { IsRunning: true })
        {
            return EmbeddedLobby.Port == settings.LobbyPort;
        }

        var options = new Lobby.LobbyServerOptions
        {
            Address = System.Net.IPAddress.Parse(settings.EmbeddedLobbyBindAddress),
            Port = settings.LobbyPort,
            ProtocolVersion = settings.ProtocolVersion,
            DisconnectTimeoutMs = settings.DisconnectTimeoutMs,
            PingIntervalMs = settings.PingIntervalMs,
            UpdateTimeMs = settings.UpdateTimeMs,
        };
        var server = new Lobby.LobbyServer(options, Engine.Log);
        if (!server.Start())
        {
            server.Dispose();
            return false;
        }

        Engine.Log.Info($"No lobby server answered; started an embedded one on port {server.Port}");
        EmbeddedLobby = server;
        Add(new Lobby.EmbeddedLobby(server));
        return true;
    }

    /// <summary>
    /// The player hosts a session: this engine's embedded lobby, listening on this computer alone
    /// until now, moves to the settings' host address so the network can find the session. True
    /// when it moved (its clients, this game's own among them, then reconnect).
    /// </summary>
    public bool OpenEmbeddedLobbyForHosting(NetworkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (EmbeddedLobby is not { IsRunning: true } lobby
            || !System.Net.IPAddress.TryParse(settings.EmbeddedLobbyHostBindAddress, out var address) || address.Equals(lobby.Address))
        {
            return false;
        }

        if (!lobby.Reopen(address))
        {
            Engine.Log.Warning($"The embedded lobby could not listen on {address}:{lobby.Port}; the hosted session is listed on this computer only");
            return false;
        }

        Engine.Log.Info($"The embedded lobby now listens on {address}:{lobby.Port} for the hosted session");
        return true;
    }

    internal void Add(INetworkParticipant participant)
    {
        if (!_participants.Contains(participant))
        {
            _participants.Add(participant);
        }
    }

    internal void Remove(INetworkParticipant participant) => _participants.Remove(participant);

    protected override void BeginFrame()
    {
        foreach (var participant in _participants.ToArray())
        {
            Guard(participant, "polling", p => p.Poll());
        }
    }

    protected override void FixedStep(float deltaTime)
    {
        foreach (var participant in _participants.ToArray())
        {
            Guard(participant, "tick", p => p.FixedStep(deltaTime));
        }
    }

    protected override void LateFrame()
    {
        foreach (var participant in _participants.ToArray())
        {
            Guard(participant, "sending", p => p.LateFrame());
        }
    }

    protected override void Shutdown()
    {
        foreach (var participant in _participants.ToArray())
        {
            if (participant is IDisposable disposable)
            {
                disposable.Dispose();
            }
        }

        _participants.Clear();
    }

    private void Guard(INetworkParticipant participant, string what, Action<INetworkParticipant> action)
    {
        try
        {
            action(participant);
        }
#pragma warning disable CA1031 // one faulty participant must not stop the frame loop
        catch (Exception e)
#pragma warning restore CA1031
        {
            Engine.Log.Error($"Network {what} failed in {participant.GetType().Name}: {e}");
        }
    }
}
