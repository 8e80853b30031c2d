namespace Net.Sessions;

/// <summary>
/// What every-tick words are carried on from besides the baseline: the words of an older tick the
/// client holds, <paramref name="OlderAge"/> ticks before the baseline, and the ticks from the
/// baseline to the tick coded (<paramref name="Age"/>).
/// </summary>
internal readonly record struct WordTrend(IReadOnlyDictionary<uint, int[]> Older, int OlderAge, int Age);
