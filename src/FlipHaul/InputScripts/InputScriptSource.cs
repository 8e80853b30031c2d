using System.Globalization;
using Engine.Input;

namespace FlipHaul.InputScripts;

/// <summary>
/// Plays an input script on top of the real devices: the script's held keys and typed text are added
/// to what the player does, so the window still answers to its own keyboard, mouse and gamepad. It only
/// adds to each polled input frame; the frame loop runs as it would without it.
/// </summary>
public sealed class InputScriptSource(IInputSource inner, InputScript script, Func<double> clock, InputScriptHooks? hooks = null) : IInputSource
{
    private readonly HashSet<Key> _held = [];
    private readonly List<Key> _tapped = [];
    private readonly InputScriptHooks _hooks = hooks ?? new InputScriptHooks();
    private int _next;
    private double? _origin;
    private double? _waitStarted;
    private double _nextRepeat;

    /// <summary>True once every step has been played (or the script failed).</summary>
    public bool Finished => _next >= script.Steps.Count;

    /// <summary>True once an "after" step ran out of time.</summary>
    public bool Failed { get; private set; }

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        var clockNow = clock();
        _origin ??= clockNow;
        foreach (var key in _tapped)
        {
            _held.Remove(key);
        }

        _tapped.Clear();
        while (_next < script.Steps.Count)
        {
            var step = script.Steps[_next];
            if (step.Action == InputScriptAction.After ? !Awaited(step, clockNow, frame) : step.Seconds > clockNow - _origin.Value)
            {
                break;
            }

            _next++;
            Apply(step, frame);
        }

        foreach (var key in _held)
        {
            frame.SetKey(key, true);
        }
    }

    public string GetClipboardText() => inner.GetClipboardText();

    public void SetClipboardText(string text) => inner.SetClipboardText(text);

    /// <summary>
    /// True when the awaited line is in the log (the following times count from now); taps the
    /// step's key at its interval while waiting; fails the script when the wait is over.
    /// </summary>
    private bool Awaited(InputScriptStep step, double clockNow, InputFrame frame)
    {
        if (_waitStarted is null)
        {
            _waitStarted = clockNow;
            _nextRepeat = clockNow + step.EverySeconds;
        }

        if (_hooks.LogWatch?.Take(step.Text!) == true)
        {
            _origin = clockNow;
            _waitStarted = null;
            return true;
        }

        if (clockNow - _waitStarted.Value > step.LimitSeconds)
        {
            Failed = true;
            _next = script.Steps.Count;
            var limit = step.LimitSeconds.ToString("0.###", CultureInfo.InvariantCulture);
            _hooks.Fail?.Invoke($"Input script, line {step.Line}: no log line containing \"{step.Text}\" within {limit} s; quitting.");
            return false;
        }

        if (step.EverySeconds > 0 && clockNow >= _nextRepeat)
        {
            _nextRepeat = clockNow + step.EverySeconds;
            Apply(step with { Action = InputScriptAction.Tap }, frame);
        }

        return false;
    }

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
            case InputScriptAction.Tap:
                _held.Add(step.Key);
                _tapped.Add(step.Key);
                frame.AddKeyPress(step.Key);
                break;
            case InputScriptAction.Type:
                frame.AddText(step.Text!);
                break;
            case InputScriptAction.Screenshot:
                _hooks.Screenshot?.Invoke(step.Text!);
                break;
            case InputScriptAction.Quit:
                _hooks.Quit?.Invoke();
                break;
        }
    }
}
