namespace FlipHaul.Online.Race;

/// <summary>
/// Keeps a client's reset press in its input until the host's state shows that it applied an
/// input carrying the press. The host applies only the newest of a client's inputs that reached
/// it by its tick, so a tap that is released within the inputs that arrive together (a short
/// frame-long tap, or inputs bunched by the network) would otherwise never reach the truck. The
/// host resets on the press's edge, so holding the press longer resets once.
/// </summary>
internal sealed class ResetPressLatch
{
    /// <summary>A released press is held at most this many ticks, for a host that stops answering.</summary>
    public const int MaxHeldTicks = 50;

    private int _pressSequence;
    private int _heldTicks;
    private bool _wasDown;

    /// <summary>
    /// Whether the input of this tick carries the reset press.
    /// </summary>
    /// <param name="down">The reset control is down now.</param>
    /// <param name="sequence">The number this tick's input will be sent with.</param>
    /// <param name="applied">The newest of this machine's inputs whose effect the host's state holds.</param>
    public bool Carries(bool down, int sequence, int applied)
    {
        if (down && !_wasDown)
        {
            _pressSequence = sequence;
            _heldTicks = 0;
        }

        _wasDown = down;
        if (down)
        {
            return true;
        }

        if (_pressSequence > 0 && applied < _pressSequence && _heldTicks < MaxHeldTicks)
        {
            _heldTicks++;
            return true;
        }

        _pressSequence = 0;
        return false;
    }
}
