using System.Net;
using Net.Lobby;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// What a session handle reports, on the main thread. Every call names the reporting handle,
/// so a receiver can ignore one that is no longer its current handle. Receivers implement only
/// what they need; the rest do nothing.
/// </summary>
public interface ISessionCallbacks
{
    void OnConnectedToServer(SessionHandle runner)
    {
    }

    void OnDisconnectedFromServer(SessionHandle runner)
    {
    }

    /// <summary>On the host, before a client is let in; call Accept or Refuse on the request.</summary>
    void OnConnectRequest(SessionHandle runner, ConnectRequest request, byte[] token)
    {
    }

    void OnConnectFailed(SessionHandle runner, IPEndPoint remoteAddress, ConnectFailedReason reason)
    {
    }

    void OnPlayerJoined(SessionHandle runner, PlayerId player)
    {
    }

    void OnPlayerLeft(SessionHandle runner, PlayerId player)
    {
    }

    void OnShutdown(SessionHandle runner, ShutdownReason reason)
    {
    }

    void OnSessionListUpdated(SessionHandle runner, IReadOnlyList<SessionInfo> sessions)
    {
    }

    /// <summary>Each tick on a machine that provides input: set this machine's input record.</summary>
    void OnInput(SessionHandle runner, TickInput input)
    {
    }

    /// <summary>On the host, when a player's input for a tick did not arrive and the last one is reused.</summary>
    void OnInputMissing(SessionHandle runner, PlayerId player)
    {
    }

    void OnUserSimulationMessage(SessionHandle runner, PacketReader message)
    {
    }

    void OnCustomAuthenticationResponse(SessionHandle runner, IReadOnlyDictionary<string, object> data)
    {
    }

    void OnHostMigration(SessionHandle runner)
    {
    }

    void OnReliableDataReceived(SessionHandle runner, PlayerId player, ReadOnlyMemory<byte> data)
    {
    }

    void OnSceneLoadStart(SessionHandle runner)
    {
    }

    void OnSceneLoadDone(SessionHandle runner)
    {
    }
}
