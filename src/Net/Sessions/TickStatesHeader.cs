namespace Net.Sessions;

/// <summary>
/// The head of one datagram of a tick's unreliable states: the tick, which part of it this is, how
/// many reliable messages the host had sent its client by then (the tick may run only after them),
/// the client's input the state holds and how many ticks ago the host first applied that input;
/// against a baseline, how many ticks before it lies the client's previous acknowledged tick that
/// every-tick words are carried on from (0 for none).
/// </summary>
public readonly record struct TickStatesHeader(int Tick, int Part, int Parts, int ReliableCount, int AckedInput, int HeldTicks, int TrendAge = 0);
