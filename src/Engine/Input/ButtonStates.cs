namespace Engine.Input;

/// <summary>
/// Held, went-down and went-up sets for one kind of button, worked out from what is held at
/// each poll and the presses reported in between.
/// </summary>
internal sealed class ButtonStates<T> where T : notnull
{
    private readonly Dictionary<T, double> _heldSince = [];
    private readonly HashSet<T> _previous = [];
    private readonly HashSet<T> _down = [];
    private readonly HashSet<T> _up = [];

    public IReadOnlyCollection<T> Held => _heldSince.Keys;

    public IReadOnlySet<T> Down => _down;

    public IReadOnlySet<T> Up => _up;

    public bool IsHeld(T button) => _heldSince.ContainsKey(button);

    public bool WasHeldBefore(T button) => _previous.Contains(button);

    public bool WentDown(T button) => _down.Contains(button);

    public bool WentUp(T button) => _up.Contains(button);

    /// <summary>Real seconds the button has been held at <paramref name="now"/>, 0 when not held.</summary>
    public double HeldFor(T button, double now) => _heldSince.TryGetValue(button, out var since) ? now - since : 0d;

    public void Update(IEnumerable<T> held, IEnumerable<T> pressed, double now)
    {
        _previous.Clear();
        _previous.UnionWith(_heldSince.Keys);
        _down.Clear();
        _up.Clear();

        var current = held as IReadOnlySet<T> ?? held.ToHashSet();
        foreach (var button in _previous.Where(b => !current.Contains(b)))
        {
            _heldSince.Remove(button);
            _up.Add(button);
        }

        foreach (var button in current.Where(b => !_previous.Contains(b)))
        {
            _heldSince[button] = now;
            _down.Add(button);
        }

        foreach (var button in pressed)
        {
            AddPressEvent(button, now);
        }
    }

    public void ReleaseAll(double now) => Update([], [], now);

    private void AddPressEvent(T button, double now)
    {
        if (_down.Contains(button))
        {
            return;
        }

        // A press the held state cannot show: let go again before the poll (a tap), or let go
        // and pressed anew in between. Either way it went down and up within the frame.
        _down.Add(button);
        _up.Add(button);
        if (_heldSince.ContainsKey(button))
        {
            _heldSince[button] = now;
        }
    }
}
