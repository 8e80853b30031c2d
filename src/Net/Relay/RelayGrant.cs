using Net.Reach;

namespace Net.Relay;

/// <summary>A relayed pair: the port both members send to and the token each greets it with.</summary>
public sealed record RelayGrant(int Port, ReachToken HostToken, ReachToken JoinerToken);
