using Engine.Input;

namespace FlipHaul.Truck;

/// <summary>
/// Plays an input script on top of the real devices: the script's held keys are added to what the
/// player holds, so the window still answers to its own keyboard, mouse and gamepad.
/// </summary>
public sealed class InputScriptSource(IInputSource inner, InputScript script, Func<double> clock) : IInputSource
{
    private readonly HashSet<Key> _held = [];
    private readonly List<Key> _tapped = [];
    private int _next;
    private double? _start;

    /// <summary>True once every step has been played.</summary>
    public bool Finished => _next >= script.Steps.Count;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        _start ??= clock();
        var now = clock() - _start.Value;
        foreach (var key in _tapped)
        {
            _held.Remove(key);
        }

        _tapped.Clear();
        while (_next < script.Steps.Count && script.Steps[_next].Seconds <= now)
        {
            Apply(script.Steps[_next++], frame);
        }

        foreach (var key in _held)
        {
            frame.SetKey(key, true);
        }
    }

    public string GetClipboardText() => inner.GetClipboardText();

    public void SetClipboardText(string text) => inner.SetClipboardText(text);

    private void Apply(InputScriptStep step, InputFrame frame)
    {
        switch (step.Action)
        {
            case InputScriptAction.Press:
                _held.Add(step.Key);
                break;
            case InputScriptAction.Release:
                _held.Remove(step.Key);
                break;
            default:
                _held.Add(step.Key);
                _tapped.Add(step.Key);
                frame.AddKeyPress(step.Key);
                break;
        }
    }
}
