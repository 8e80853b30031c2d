/*
 * Finds and announces sessions on the local network beside the lobby's list. The listener and the
 * beacon each open once and stay until StopThisNetwork clears them, and PollThisNetwork drives
 * both. Lobby sessions and heard sessions are kept apart, and a change to either rebuilds the
 * merged Sessions list.
 */
using System.Net;
using Net.Discovery;
using Net.Lobby;

namespace Net.Sessions;

public sealed partial class SessionHandle
{
    private LanListener? _lanListener;
    private LanBeacon? _lanBeacon;
    private IReadOnlyList<SessionInfo> _lobbySessions = [];
    private List<SessionInfo> _lanSessions = [];

    private void ListenOnThisNetwork(string lobbyName)
    {
        if (_settings.LanDiscovery && _lanListener is null)
        {
            _lanListener = LanListener.Open(_settings.LanDiscoveryPort, _settings.ProtocolVersion, lobbyName, Log);
        }
    }

    private void AnnounceOnThisNetwork()
    {
        if (_settings.LanDiscovery && SessionLobbyName is not null && _lanBeacon is null)
        {
            _lanBeacon = LanBeacon.Open(_settings.LanDiscoveryPort, Log);
        }
    }

    private void PollThisNetwork()
    {
        // A closed or hidden host stops announcing but keeps its beacon, so announcing resumes
        // once both flags are true again.
        if (_lanBeacon is not null && IsServer && _isOpen && _isVisible)
        {
            _lanBeacon.Poll(() => LanAnnouncement.Encode(_settings.ProtocolVersion, SessionLobbyName!, ListingNow()));
        }

        if (_lanListener is not null && _lanListener.Poll(out var heard))
        {

            _lanSessions = heard;
            RaiseSessionList();
        }
    }

    private void LobbyListReceived(IReadOnlyList<SessionInfo> sessions)
    {
        _lobbySessions = sessions;
        RaiseSessionList();
    }

    /// <summary>The lobby's sessions, then those heard on this network that the lobby does not list.</summary>
    private void RaiseSessionList()
    {
        var merged = MergedSessions();
        Sessions = merged;
        Raise(c => c.OnSessionListUpdated(this, merged));
    }

    /// <summary>
    /// The lobby's entry wins when both know a name: lobby A, B and heard B, C give A, the lobby's
    /// B, then C.
    /// </summary>
    private List<SessionInfo> MergedSessions() =>
        [.. _lobbySessions.Concat(_lanSessions.Where(l => !_lobbySessions.Any(s => NameSkeleton.Same(s.Name, l.Name))))];

    /// <summary>A session heard on this network and not listed by the lobby: joined at its host's own address.</summary>
    private IPEndPoint? OnThisNetwork(string name)
    {
        // Null when the lobby lists the name, when the listener is closed or has not heard it, or
        // when the heard address does not parse.
        if (_lobbySessions.Any(s => NameSkeleton.Same(s.Name, name)) || _lanListener?.Find(name) is not { } heard
            || !IPAddress.TryParse(heard.HostAddress, out var address))
        {
            return null;
        }

        return new IPEndPoint(address, heard.HostPort);
    }

    private void StopThisNetwork()
    {
        _lanBeacon?.Dispose();
        _lanBeacon = null;
        _lanListener?.Dispose();
        _lanListener = null;
    }
}
