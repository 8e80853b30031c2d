namespace FlipHaul.Driving;

/// <summary>
/// What the player asked of the truck in one physics step: gas or brake, a flip either way and a
/// reset. <see cref="AxisBack"/> says the keyboard or stick axis pointed back, which alone makes the
/// truck's speed read negative (the brake button does not). A run is the list of these, one a step,
/// packed a byte each.
/// </summary>
public readonly record struct RunCommand(RunDrive Drive, RunFlip Flip, bool Reset, bool AxisBack = false)
{
    private const int FlipShift = 2;
    private const int ResetBit = 1 << 4;
    private const int AxisBackBit = 1 << 5;

    /// <summary>The highest byte a command packs to; anything above is not a command.</summary>
    public const byte MaxPacked = 2 | (2 << FlipShift) | ResetBit | AxisBackBit;

    public static RunCommand Idle => default;

    /// <summary>Whether the step drives or tips the truck; the run's clock starts at the first that does.</summary>
    public bool StartsClock => Drive != RunDrive.None || Flip != RunFlip.None;

    public byte Pack() => (byte)((int)Drive | ((int)Flip << FlipShift) | (Reset ? ResetBit : 0) | (AxisBack ? AxisBackBit : 0));

    /// <summary>The command of a packed byte; false for a byte no command packs to.</summary>
    public static bool TryUnpack(byte packed, out RunCommand command)
    {
        var drive = packed & 3;
        var flip = (packed >> FlipShift) & 3;
        command = new RunCommand((RunDrive)drive, (RunFlip)flip, (packed & ResetBit) != 0, (packed & AxisBackBit) != 0);
        return drive <= 2 && flip <= 2 && packed <= MaxPacked;
    }
}
