namespace Net.Objects;

/// <summary>How often one player may make a remote call: a steady rate per second after a burst. The host holds every sender to it.</summary>
public readonly record struct RpcRate(double PerSecond, double Burst);
