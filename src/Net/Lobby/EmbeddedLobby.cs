using Net.Transport;

namespace Net.Lobby;

/// <summary>An in-process lobby server polled from the frame loop.</summary>
internal sealed class EmbeddedLobby(LobbyServer server) : INetworkParticipant, IDisposable
{
    public LobbyServer Server { get; } = server;

    public void Poll() => Server.Poll();

    public void FixedStep(float deltaTime)
    {
    }

    public void LateFrame() => Server.Poll();

    public void Dispose() => Server.Dispose();
}
