namespace Net.Sessions;

/// <summary>A client's tick waiting to run: the head its states came with and, when their first part came, the every-tick words.</summary>
internal sealed record QueuedTick(TickStatesHeader Header, Dictionary<uint, int[]>? Words);
