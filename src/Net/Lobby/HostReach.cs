using System.Net;
using Net.Reach;

namespace Net.Lobby;

/// <summary>Where a published session's own socket was seen from: its public address and the ones it listed.</summary>
internal sealed class HostReach(ReachToken token)
{
    public ReachToken Token { get; } = token;

    public IPEndPoint? Public { get; set; }

    public List<IPEndPoint> Locals { get; set; } = [];
}
