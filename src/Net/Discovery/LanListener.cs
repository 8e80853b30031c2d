using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine.Logging;
using Net.Lobby;

namespace Net.Discovery;

/// <summary>
/// Hears the announcements of hosts on this machine's networks and keeps the sessions of one lobby
/// that were heard in the last few seconds. Several games on one machine listen on the same port.
/// </summary>
internal sealed class LanListener : IDisposable
{
    public const int MaxSessions = 32;
    private const int ForgetAfterMs = 3500;

    private readonly Socket? _socket;
    private readonly int _protocolVersion;
    private readonly string _lobby;
    // By name and port: a host on this machine is heard both on loopback and by broadcast.
    private readonly Dictionary<(string Name, int Port), (SessionInfo Info, long Heard)> _heard = [];
    private readonly byte[] _buffer = new byte[1024];

    /// <summary>Opens a listener; a port nobody can share is logged, and the listener then hears nothing.</summary>
    public static LanListener Open(int port, int protocolVersion, string lobby, Log log) => new(port, protocolVersion, lobby, log);

    private LanListener(int port, int protocolVersion, string lobby, Log log)
    {
        _protocolVersion = protocolVersion;
        _lobby = lobby;
        try
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { EnableBroadcast = true, Blocking = false };
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            _socket = socket;
        }
        catch (SocketException e)
        {
            log.Warning($"Cannot listen for sessions on the local network (port {port}): {e.Message}");
        }
    }

    /// <summary>The sessions heard recently, oldest first; true when that list changed in this poll.</summary>
    public bool Poll(out List<SessionInfo> sessions)
    {
        var changed = false;
        var now = Stopwatch.GetTimestamp();
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (_socket is { Available: > 0 })
        {
            int length;
            try
            {
                length = _socket.ReceiveFrom(_buffer, ref from);
            }
            catch (SocketException)
            {
                break;
            }

            var source = ((IPEndPoint)from).Address.ToString();
            if (LanAnnouncement.TryDecode(_buffer, length, _protocolVersion, source) is { } heard && heard.Lobby == _lobby)
            {
                var key = (NameSkeleton.Of(heard.Session.Name), heard.Session.HostPort);
                if (_heard.TryGetValue(key, out var before))
                {
                    // The address first heard stays: the list does not flicker between two of one host.
                    var info = heard.Session with { HostAddress = before.Info.HostAddress };
                    changed |= before.Info != info;
                    _heard[key] = (info, now);
                }
                else if (_heard.Count < MaxSessions)
                {
                    changed = true;
                    _heard[key] = (heard.Session, now);
                }
            }
        }

        foreach (var stale in _heard.Where(h => Stopwatch.GetElapsedTime(h.Value.Heard, now).TotalMilliseconds > ForgetAfterMs).ToArray())
        {
            _heard.Remove(stale.Key);
            changed = true;
        }

        sessions = [.. _heard.Values.OrderBy(h => h.Info.Name, StringComparer.Ordinal).Select(h => h.Info)];
        return changed;
    }

    public SessionInfo? Find(string name) =>
        _heard.Values.Select(h => h.Info).FirstOrDefault(s => NameSkeleton.Same(s.Name, name));

    public void Dispose() => _socket?.Dispose();
}
