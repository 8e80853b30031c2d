using System.Net;

namespace Net.Sessions;

/// <summary>A client asking the host to join; a callback accepts or refuses it, otherwise it is accepted.</summary>
public sealed class ConnectRequest(IPEndPoint remoteAddress)
{
    public IPEndPoint RemoteAddress { get; } = remoteAddress;

    public bool? Decision { get; private set; }

    public void Accept() => Decision ??= true;

    public void Refuse() => Decision ??= false;
}
