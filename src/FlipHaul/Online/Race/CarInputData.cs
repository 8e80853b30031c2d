using System.Runtime.InteropServices;
using Engine.Input;
using Net.Sessions;

namespace FlipHaul.Online.Race;

/// <summary>
/// Gathers this machine's driving controls each tick into a button set and hands it to the
/// session as this machine's input. Each car keeps private copies of its five actions.
/// </summary>
public sealed class CarInputData : CarComponent, ISessionCallbacks
{
    public InputAction? accelerate;
    public InputAction? reverse;
    public InputAction? frontflip;
    public InputAction? backflip;
    public InputAction? resetPos;

    /// <summary>Logged on the driving machine in the tick whose input first carries a reset press.</summary>
    public const string ResetPressedLogLine = "Reset pressed by ";

    private InputAction?[] _copies = [];
    private SessionHandle? _registeredWith;
    private bool _resetSent;
    private int _resetPresses;

    /// <summary>The per-tick input record: one button set.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct NetworkInputData : IEquatable<NetworkInputData>
    {
        public const uint ButtonAccelerate = 1;
        public const uint ButtonReverse = 2;
        public const uint ButtonFrontFlip = 4;
        public const uint ButtonBackFlip = 8;
        public const uint ButtonResetPos = 16;

        /// <summary>
        /// Bits 5-7 count the reset presses (modulo 8). The host applies only the newest input
        /// it holds at its tick, so a tap released within inputs that reached it together shows
        /// only in the count.
        /// </summary>
        public const int ResetCountShift = 5;
        public const uint ResetCountMask = 7u << ResetCountShift;

        /// <summary>Every defined bit; the other bits are always 0.</summary>
        public const uint AllButtons = 31 | ResetCountMask;

        public uint Buttons;

        public NetworkInputData(uint buttons) => Buttons = buttons & AllButtons;

        public readonly bool IsAccelerate => IsDown(ButtonAccelerate);

        public readonly bool IsReverse => IsDown(ButtonReverse);

        public readonly bool IsFrontFlip => IsDown(ButtonFrontFlip);

        public readonly bool IsBackFlip => IsDown(ButtonBackFlip);

        public readonly bool IsResetPos => IsDown(ButtonResetPos);

        /// <summary>The reset presses counted by the driving machine, modulo 8.</summary>
        public readonly int ResetPresses => (int)((Buttons & ResetCountMask) >> ResetCountShift);

        public readonly NetworkInputData WithResetPresses(int count) =>
            new((Buttons & ~ResetCountMask) | (((uint)count << ResetCountShift) & ResetCountMask));

        public static int NextResetCount(int count) => (count + 1) & (int)(ResetCountMask >> ResetCountShift);

        public static bool operator ==(NetworkInputData left, NetworkInputData right) => left.Equals(right);

        public static bool operator !=(NetworkInputData left, NetworkInputData right) => !left.Equals(right);

        /// <summary>True when at least one bit of <paramref name="button"/> is clear.</summary>
        public readonly bool IsUp(uint button) => (Buttons & button) != button;

        /// <summary>True when every bit of <paramref name="button"/> is set.</summary>
        public readonly bool IsDown(uint button) => (Buttons & button) == button;

        public readonly bool Equals(NetworkInputData other) => Buttons == other.Buttons;

        public override readonly bool Equals(object? obj) => obj is NetworkInputData other && Equals(other);

        public override readonly int GetHashCode() => (int)Buttons;
    }

    /// <summary>The controls as they are now: 1 accelerate, 2 reverse, 4 front flip, 8 back flip, 16 reset.</summary>
    public NetworkInputData ReadControls()
    {
        uint buttons = 0;
        for (var i = 0; i < _copies.Length; i++)
        {
            if (_copies[i] is { Value: not 0f })
            {
                buttons |= 1u << i;
            }
        }

        return new NetworkInputData(buttons);
    }

    /// <remarks>
    /// Only the car this machine drives gives input: the session raises its input callback once a
    /// tick with the one record of the machine's player, and every registered car would write it in
    /// turn, the last one's controls winning. Other players' cars take their input from the session.
    /// </remarks>
    public override void Spawned()
    {
        if (HasInputAuthority)
        {
            TakeControls();
        }
    }

    /// <summary>
    /// A car given back to this machine's player (a game that came back to its race) takes the
    /// controls from now on; one given away lets go of them. The car's HUD binds its buttons
    /// first, as at a spawn: the car entity hears of the change before this component.
    /// </summary>
    public override void InputAuthorityChanged()
    {
        DisposeCopies();
        Unregister();
        if (HasInputAuthority)
        {
            TakeControls();
        }
    }

    private void TakeControls()
    {
        // A game given its car back goes on counting from the presses the host last applied.
        _resetPresses = Car?.Controller?.Inputs.ResetPresses ?? 0;
        if (Runner is { } runner)
        {
            runner.AddCallbacks(this);
            _registeredWith = runner;
        }

        var actions = Engine.GetSubsystem<InputSystem>()?.Actions;
        accelerate ??= Find(actions, InputActionNames.Gas);
        reverse ??= Find(actions, InputActionNames.Brake);
        frontflip ??= Find(actions, InputActionNames.FlipFront);
        backflip ??= Find(actions, InputActionNames.FlipBack);
        resetPos ??= Find(actions, InputActionNames.ResetPosition);
        _copies = [accelerate?.Clone(), reverse?.Clone(), frontflip?.Clone(), backflip?.Clone(), resetPos?.Clone()];
        foreach (var copy in _copies)
        {
            copy?.Enable();
        }
    }

    public override void Despawned()
    {
        DisposeCopies();
        Unregister();
    }

    void ISessionCallbacks.OnInput(SessionHandle runner, TickInput input)
    {
        var controls = ReadControls();
        if (controls.IsResetPos && !_resetSent)
        {
            _resetPresses = NetworkInputData.NextResetCount(_resetPresses);
            // With the truck's jump on each machine ("Truck jumped: NAME") this times a press to what every player sees.
            Log.Info(ResetPressedLogLine + (Car?.Controller?.DriverName ?? string.Empty));
        }

        _resetSent = controls.IsResetPos;
        input.Set(controls.WithResetPresses(_resetPresses));
    }

    protected override void OnDestroy()
    {
        DisposeCopies();
        Unregister();
    }

    private static InputAction? Find(InputActionMap? actions, string name) =>
        actions is not null && actions.TryGet(name, out var action) ? action : null;

    private void DisposeCopies()
    {
        foreach (var copy in _copies)
        {
            copy?.Disable();
        }

        _copies = [];
    }

    private void Unregister()
    {
        _registeredWith?.RemoveCallbacks(this);
        _registeredWith = null;
    }
}
