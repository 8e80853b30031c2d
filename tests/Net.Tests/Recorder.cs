/*
 * Stands in for a game's callbacks: it stores what a session reports, so that tests can step until
 * a value appears and then check it. It also feeds the session numbered inputs and can accept or
 * refuse connection requests through an optional gate.
 */
using System.Net;
using Net.Lobby;
using Net.Sessions;

namespace Net.Tests;

/// <summary>Records every session callback; provides an input that counts up each tick.</summary>
internal sealed class Recorder : ISessionCallbacks
{
    public List<string> Events { get; } = [];

    public List<PlayerId> Joined { get; } = [];

    public List<PlayerId> Left { get; } = [];

    public List<ConnectFailedReason> ConnectFailures { get; } = [];

    /// <summary>
    /// Null until the session shuts down, so tests wait for a value here to learn that a start
    /// failed or a host left.
    /// </summary>
    public ShutdownReason? Shutdown { get; private set; }

    /// <summary>
    /// Null before the first update, which differs from an empty list: that one was received and
    /// held no sessions.
    /// </summary>
    public IReadOnlyList<SessionInfo>? LastList { get; private set; }

    public int Lists { get; private set; }

    public int SceneLoadsDone { get; private set; }

    public uint InputBase { get; set; }

    /// <summary>When set, decides each connection request by its token (no decision lets it in).</summary>
    public Func<byte[], bool>? TokenGate { get; set; }

    public void OnConnectRequest(SessionHandle runner, ConnectRequest request, byte[] token)
    {
        if (TokenGate is { } gate)
        {
            if (gate(token))
            {
                request.Accept();
            }
            else
            {
                request.Refuse();
            }
        }
    }

    public uint NextInput { get; private set; }

    public void OnConnectedToServer(SessionHandle runner) => Events.Add("connected");

    public void OnDisconnectedFromServer(SessionHandle runner) => Events.Add("disconnected");

    public void OnConnectFailed(SessionHandle runner, IPEndPoint remoteAddress, ConnectFailedReason reason) => ConnectFailures.Add(reason);

    public void OnPlayerJoined(SessionHandle runner, PlayerId player) => Joined.Add(player);

    public void OnPlayerLeft(SessionHandle runner, PlayerId player) => Left.Add(player);

    public void OnShutdown(SessionHandle runner, ShutdownReason reason) => Shutdown = reason;

    public void OnSessionListUpdated(SessionHandle runner, IReadOnlyList<SessionInfo> sessions)
    {
        LastList = sessions;
        Lists++;
    }

    /// <summary>
    /// The counter rises before it is used, so the first input is InputBase + 1: 1 by default, 1001
    /// with a base of 1000. Different bases let a test tell two peers' inputs apart.
    /// </summary>
    public void OnInput(SessionHandle runner, TickInput input) => input.Set(InputBase + ++NextInput);

    public void OnSceneLoadDone(SessionHandle runner) => SceneLoadsDone++;
}
