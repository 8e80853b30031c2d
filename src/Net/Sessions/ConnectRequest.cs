using System.Net;
using Net.Transport;

namespace Net.Sessions;

/// <summary>A client asking the host to join; a callback accepts or refuses it, otherwise it is accepted.</summary>
public sealed class ConnectRequest(IPEndPoint remoteAddress)
{
    public IPEndPoint RemoteAddress { get; } = remoteAddress;

    public bool? Decision { get; private set; }

    public void Accept() => Decision ??= true;

    /// <summary>Why the request was refused, as the joining machine is told; a plain refusal without one.</summary>
    public RefusalCode? Refusal { get; private set; }

    public void Refuse() => Decision ??= false;

    /// <summary>Refuses with a reason the joining machine can tell the player (a password, a ban).</summary>
    public void Refuse(RefusalCode why)
    {
        if (Decision is null)
        {
            Decision = false;
            Refusal = why;
        }
    }
}
