using System.Net;
using Net.Transport;

namespace LobbySoak;

/// <summary>
/// Well-behaved players behind one address (a campus or a carrier's NAT) who all start at once in
/// the middle of the hostile load: each connects, joins the lobby and hosts one session. All of
/// them must get in and list their session.
/// </summary>
internal sealed class CampusCrowd
{
    public const int Players = 64;

    private readonly List<ScratchPeer> _players = [];
    private int _published;
    private int _refused;

    public CampusCrowd(IPEndPoint server)
    {
        var handshake = LobbyWire.Handshake(HandshakeKind.Lobby, NetworkSettings.CurrentProtocolVersion);
        for (var i = 0; i < Players; i++)
        {
            var name = $"Campus {i}";
            var peer = new ScratchPeer(IPAddress.Parse("127.0.1.251"), server, handshake);
            peer.Connected += p =>
            {
                p.Send(LobbyWire.JoinLobbyMessage(GoodClient.Lobby));
                p.Send(LobbyWire.PublishMessage(GoodClient.Lobby, name, 42000));
            };
            peer.Received += (_, data) =>
            {
                if (data.Length >= 2 && data[0] == LobbyWire.Published)
                {
                    (data[1] == 0 ? ref _published : ref _refused)++;
                }
            };
            _players.Add(peer);
        }
    }

    public bool Started { get; private set; }

    public bool AllIn => _published == Players;

    public string Summary =>
        $"campus of {Players} behind one address: {_players.Count(p => p.IsConnected)} connected, {_published} sessions listed, {_refused} refused, " +
        $"{_players.Sum(p => p.Refused)} connections refused";

    public void Start()
    {
        Started = true;
        _players.ForEach(p => p.Connect());
    }

    /// <summary>Refused players try again, as the game does after "Busy".</summary>
    public void Pump() => _players.ForEach(p => p.Pump(reconnect: true));

    public void Stop() => _players.ForEach(p => p.Stop());
}
