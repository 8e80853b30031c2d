using System.Net;
using Engine.Core;
using FlipHaul.Online.Players;
using Net.Lobby;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// The session callbacks. Each acts only for the current handle: a handle replaced by a newer one
/// may still report (its shutdown, a late list), and acting on that would tear down the new session.
/// </summary>
public sealed partial class GameLauncher
{
    void ISessionCallbacks.OnConnectedToServer(SessionHandle runner)
    {
        if (IsCurrent(runner))
        {
            Log.Info("Connected to server");
            SetConnectionStatus(ConnectionStatus.Connected);
        }
    }

    void ISessionCallbacks.OnDisconnectedFromServer(SessionHandle runner)
    {
        if (IsCurrent(runner))
        {
            Log.Info("Disconnected from server");
            LeaveSession();
            SetConnectionStatus(ConnectionStatus.Disconnected);
        }
    }

    /// <summary>Lets clients in only while the session is still in its lobby, before any scene was set.</summary>
    void ISessionCallbacks.OnConnectRequest(SessionHandle runner, ConnectRequest request, byte[] token)
    {
        if (runner.SceneIndex is not (-1 or 0))
        {
            Log.Warning($"Refused connection requested by {request.RemoteAddress}");
            request.Refuse();
            return;
        }

        if (RoomAccess.Of(Engine).Check(request.RemoteAddress, token) is { } why)
        {
            Log.Warning($"Refused connection requested by {request.RemoteAddress}: {why}");
            request.Refuse(why);
            return;
        }

        request.Accept();
    }

    void ISessionCallbacks.OnConnectFailed(SessionHandle runner, IPEndPoint remoteAddress, ConnectFailedReason reason)
    {
        if (!IsCurrent(runner))
        {
            return;
        }

        Log.Info($"Connect failed {reason}");
        _shutdownNoticeShown = false;
        LeaveSession();
        SetConnectionStatus(ConnectionStatus.Failed);
        var text = ConnectFailedReasonToHuman(reason, Log);
        if (!_shutdownNoticeShown)
        {
            // The shutdown that ended the attempt said why in its own words (a password, a ban,
            // a closed lobby): the connect failure's broader words must not cover them.
            DisconnectView?.ShowMessage(text.Title, text.Message);
        }
    }

    void ISessionCallbacks.OnPlayerJoined(SessionHandle runner, PlayerId player)
    {
        if (!IsCurrent(runner))
        {
            return;
        }

        Log.Info($"Player {player} Joined!");
        if (runner.IsServer)
        {
            RoomAccess.Of(Engine).Joined(player, runner.RemoteEndPointOf(player));
            SpawnForJoin(runner, player);
        }

        SetConnectionStatus(ConnectionStatus.Connected);
    }

    void ISessionCallbacks.OnPlayerLeft(SessionHandle runner, PlayerId player)
    {
        if (!IsCurrent(runner))
        {
            return;
        }

        Log.Info($"{player.Value} disconnected.");
        RoomPlayer.RemovePlayer(runner, player);
        SetConnectionStatus(Status);
    }

    void ISessionCallbacks.OnShutdown(SessionHandle runner, ShutdownReason reason)
    {
        if (!IsCurrent(runner))
        {
            Log.Info($"OnShutdown {reason} of a replaced session handle; ignored");
            return;
        }

        Log.Info($"OnShutdown {reason}");
        SetConnectionStatus(ConnectionStatus.Disconnected);
        var text = ShutdownReasonToHuman(reason, Log);
        if (text.Title is not null && text.Message is not null)
        {
            DisconnectView?.ShowMessage(text.Title, text.Message);
            _shutdownNoticeShown = ShutdownTexts.ContainsKey(reason);
        }

        RoomPlayerRoster.Of(Engine).Clear();
        if (EngineObject.IsAlive(_runner))
        {
            Engine.Destroy(_runner!.GameObject);
        }

        _pool?.ClearPools();
        _pool = null;
        _runner = null;
        SessionEnded?.Invoke(reason);
    }

    void ISessionCallbacks.OnSessionListUpdated(SessionHandle runner, IReadOnlyList<SessionInfo> sessions)
    {
        sessionListUIHandler = Live(sessionListUIHandler);
        if (!IsCurrent(runner) || sessionListUIHandler is null)
        {
            return;
        }

        if (sessions.Count == 0)
        {
            Log.Info("Joined lobby no sessions found / Different app version");
            sessionListUIHandler.OnNoSessionsFound();
            return;
        }

        sessionListUIHandler.ShowSessions(sessions);
    }

    private bool IsCurrent(SessionHandle runner) => ReferenceEquals(runner, _runner);

    private bool _shutdownNoticeShown;
}
