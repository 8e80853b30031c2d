using System.Net;
using Engine.Core;
using FlipHaul.Identity;
using FlipHaul.Online.Players;
using FlipHaul.Online.Race;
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
            _hostLost = true;
            LeaveSession();
            SetConnectionStatus(ConnectionStatus.Disconnected);
        }
    }

    /// <summary>
    /// Lets clients in while the session is still in its open lobby, before any scene was set,
    /// and during a race: a game that brings the secret of a player whose truck is kept for it
    /// gets the truck back, any other game watches.
    /// </summary>
    void ISessionCallbacks.OnConnectRequest(SessionHandle runner, ConnectRequest request, byte[] token)
    {
        var (roomPart, racePart) = RaceToken.Split(token);
        if (runner.SceneIndex >= BuildIndices.FirstTrack)
        {
            DecideRaceRequest(runner, request, roomPart, racePart);
            return;
        }

        if (runner.SceneIndex is not (-1 or 0) || !runner.IsOpen)
        {
            // A closed lobby still hears requests that carry a token: every game's does.
            Log.Warning($"Refused connection requested by {request.RemoteAddress}");
            request.Refuse();
            return;
        }

        if (RoomAccess.Of(Engine).Check(request.RemoteAddress, roomPart) is { } why)
        {
            Log.Warning($"Refused connection requested by {request.RemoteAddress}: {why}");
            request.Refuse(why);
            return;
        }

        request.Accept();
    }

    /// <summary>
    /// During a race: a game that brings the secret of a player whose truck is kept for it gets
    /// the truck back; any other game, let in by the room's rules, watches, unless the places left
    /// wait for players who dropped out, or its player is still in the race on its old connection.
    /// </summary>
    private void DecideRaceRequest(SessionHandle runner, ConnectRequest request, byte[] roomPart, byte[] racePart)
    {
        var seats = RaceSeats.Of(Engine);
        if (racePart.Length == 0)
        {
            Log.Warning($"Refused connection requested by {request.RemoteAddress}");
            request.Refuse();
            return;
        }

        if (RaceSeats.IsStillConnected(Engine, racePart))
        {
            // Let in now, this game would only watch; refused, it joins again once its old connection timed out.
            Log.Warning($"Refused {request.RemoteAddress}: its player is still in the race on another connection");
            request.Refuse();
            return;
        }

        if (seats.Holds(racePart))
        {
            Log.Info($"Letting {request.RemoteAddress} back into the race");
            request.Accept();
            return;
        }

        if (runner.Players.Count + seats.Kept.Count >= runner.MaxPlayers)
        {
            // The places of players who may come back are not given to watchers.
            Log.Warning($"Refused {request.RemoteAddress} to watch: the places left wait for players who dropped out");
            request.Refuse();
            return;
        }

        if (RoomAccess.Of(Engine).Check(request.RemoteAddress, roomPart) is { } why)
        {
            Log.Warning($"Refused connection requested by {request.RemoteAddress}: {why}");
            request.Refuse(why);
            return;
        }

        Log.Info($"Letting {request.RemoteAddress} watch the race");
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
            var racePart = RaceToken.Split(runner.ConnectionTokenOf(player)).Race;
            if (!(runner.SceneIndex >= BuildIndices.FirstTrack && RaceSeats.Of(Engine).Claim(runner, player, racePart)))
            {
                // During a race a newcomer's record waits in the lobby's state: it watches, and races the next time.
                SpawnForJoin(runner, player);
            }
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
        // In a running race the host decides whether the record goes: it may keep it for the
        // player to come back to, and a record it despawns leaves every machine's list with it.
        if (InRunningRace(runner) && (!runner.IsServer || RaceSeats.Of(Engine).Keep(runner, player, rejoinGraceSeconds)))
        {
            SetConnectionStatus(Status);
            return;
        }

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
        var hostLost = _hostLost;
        _hostLost = false;
        LeaveRaceScene(reason, hostLost);
        SessionEnded?.Invoke(reason);
    }

    void ISessionCallbacks.OnSessionListUpdated(SessionHandle runner, IReadOnlyList<SessionInfo> sessions)
    {
        sessionListUIHandler = Live(sessionListUIHandler);
        if (!IsCurrent(runner) || sessionListUIHandler is null || TakeNearby(runner, sessions))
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

    /// <summary>
    /// Compares references, so once OnShutdown has set _runner to null no handle counts as current.
    /// </summary>
    private bool IsCurrent(SessionHandle runner) => ReferenceEquals(runner, _runner);

    /// <summary>A track is loaded and its race not yet closed: a dropped player's truck is worth keeping.</summary>
    private bool InRunningRace(SessionHandle runner) =>
        runner.SceneIndex >= BuildIndices.FirstTrack && Track.Current(Engine) is not { IsClosed: true };

    private bool _shutdownNoticeShown;
}
