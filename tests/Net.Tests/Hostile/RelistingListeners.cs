using System.Diagnostics;
using Net.Lobby;

namespace Net.Tests.Hostile;

/// <summary>
/// Good lobby listeners that each ask for the whole list again once their last one came in (at
/// most every <see cref="MinGapMs"/>), timing every list from the ask to its last page.
/// </summary>
internal sealed class RelistingListeners
{
    private const double MinGapMs = 50;

    private readonly IReadOnlyList<LobbyClient> _listeners;
    private readonly string _lobby;
    private readonly double[] _asked;
    private readonly double[] _lastAsked;
    private readonly Stopwatch _clock = Stopwatch.StartNew();

    public RelistingListeners(IReadOnlyList<LobbyClient> listeners, string lobby)
    {
        (_listeners, _lobby) = (listeners, lobby);
        _asked = Enumerable.Repeat(double.NaN, listeners.Count).ToArray();
        _lastAsked = Enumerable.Repeat(double.NegativeInfinity, listeners.Count).ToArray();
        for (var i = 0; i < listeners.Count; i++)
        {
            var index = i;
            listeners[i].SessionListReceived += (_, sessions) =>
            {
                Lists.Add((_asked[index], _clock.Elapsed.TotalMilliseconds - _asked[index], sessions.Count));
                _asked[index] = double.NaN;
            };
        }
    }

    /// <summary>Every list that came in: when it was asked for (ms from the start), how long it took, how many sessions it held.</summary>
    public List<(double AskedAt, double Milliseconds, int Sessions)> Lists { get; } = [];

    public double ElapsedMs => _clock.Elapsed.TotalMilliseconds;

    public bool AllAnswered => _asked.All(double.IsNaN);

    /// <summary>Asks again for each listener whose last list came in, while the clock is before <paramref name="untilMs"/>.</summary>
    public void Relist(double untilMs)
    {
        var now = _clock.Elapsed.TotalMilliseconds;
        for (var i = 0; i < _listeners.Count; i++)
        {
            if (double.IsNaN(_asked[i]) && now < untilMs && now - _lastAsked[i] >= MinGapMs)
            {
                (_asked[i], _lastAsked[i]) = (now, now);
                _listeners[i].JoinLobbyAsync(_lobby);
            }
        }
    }
}
