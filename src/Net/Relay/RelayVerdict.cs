namespace Net.Relay;

/// <summary>What became of one datagram that reached a relayed pair's socket.</summary>
internal enum RelayVerdict
{
    Passed,
    Greeted,
    NoPartnerYet,
    OverCap,
    Outsider,
}
