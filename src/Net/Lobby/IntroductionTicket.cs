using System.Net;
using Net.Reach;

namespace Net.Lobby;

/// <summary>
/// A joiner's request to be introduced to a host: the token its session socket probes the lobby
/// with, and the introduction (the punch nonce and the host's addresses) once the lobby sends it.
/// </summary>
internal sealed class IntroductionTicket(int requestId, ReachToken probeToken)
{
    private readonly TaskCompletionSource<(ReachToken Nonce, List<IPEndPoint> Host)> _introduced = new();

    public int RequestId { get; } = requestId;

    public ReachToken ProbeToken { get; } = probeToken;

    public Task<(ReachToken Nonce, List<IPEndPoint> Host)> Introduced => _introduced.Task;

    public void Complete(ReachToken nonce, List<IPEndPoint> host) => _introduced.TrySetResult((nonce, host));

    public void Abandon() => _introduced.TrySetCanceled();
}
