/*
 * Packs a control of any kind into one small value: a kind, an enum number or a name, and a
 * direction for axes. Values are built by the From methods, which check their argument and throw,
 * and the implicit conversions go through them too. TryParse checks stored text first and then
 * calls the same methods, while ToString writes the form TryParse reads. Readers switch on Kind
 * before using the property that belongs to it.
 */
namespace Engine.Input;

/// <summary>
/// One physical (or virtual) control an action listens to. Written as text like "Key/Q",
/// "Mouse/Left", "Gamepad/RightShoulder", "GamepadAxis/RightX+" or "Virtual/Gas" for storing
/// player bindings.
/// </summary>
public readonly record struct InputBinding
{
    private const char Separator = '/';

    /// <summary>
    /// The number of a Key, MouseButton, GamepadButton or GamepadAxis depending on Kind; 0 for
    /// virtual bindings, which differ by _name instead.
    /// </summary>
    private readonly int _code;
    private readonly string? _name;

    /// <summary>
    /// Record equality compares all four values, so direction stays Positive for kinds without one;
    /// otherwise two bindings of the same key could be unequal.
    /// </summary>
    private InputBinding(InputBindingKind kind, int code, AxisDirection direction = AxisDirection.Positive, string? name = null)
    {
        Kind = kind;
        _code = code;
        Direction = direction;
        _name = name;
    }

    public InputBindingKind Kind { get; }

    public Key Key => Kind == InputBindingKind.Key ? (Key)_code : Key.None;

    /// <summary>
    /// Casts without looking at Kind, so the result only has meaning for a Mouse binding;
    /// GamepadButton and Axis work the same way.
    /// </summary>
    public MouseButton MouseButton => (MouseButton)_code;

    public GamepadButton GamepadButton => (GamepadButton)_code;

    public GamepadAxis Axis => (GamepadAxis)_code;

    /// <summary>The half of the axis a gamepad-axis binding reads.</summary>
    public AxisDirection Direction { get; }

    public string VirtualName => _name ?? string.Empty;

    public static InputBinding FromKey(Key key)
    {
        // None needs its own test because it is a declared member and would pass IsDefined, which
        // stops undeclared numbers cast to Key.
        if (key == Key.None || !Enum.IsDefined(key))
        {
            throw new ArgumentException($"'{key}' is not a key that can be bound.", nameof(key));
        }

        return new InputBinding(InputBindingKind.Key, (int)key);
    }

    public static InputBinding FromMouse(MouseButton button) => new(InputBindingKind.Mouse, (int)Defined(button));

    public static InputBinding FromGamepad(GamepadButton button) => new(InputBindingKind.GamepadButton, (int)Defined(button));

    public static InputBinding FromGamepadAxis(GamepadAxis axis, AxisDirection direction) =>
        new(InputBindingKind.GamepadAxis, (int)Defined(axis), Defined(direction));

    public static InputBinding FromVirtual(string name)
    {
        if (!IsVirtualName(name))
        {
            throw new ArgumentException($"'{name}' is not a virtual button name: use letters, digits, '_', '-' and '.'.", nameof(name));
        }

        return new InputBinding(InputBindingKind.Virtual, 0, name: name);
    }

    public static implicit operator InputBinding(Key key) => FromKey(key);

    public static implicit operator InputBinding(MouseButton button) => FromMouse(button);

    public static implicit operator InputBinding(GamepadButton button) => FromGamepad(button);

    public static InputBinding Parse(string text) =>
        TryParse(text, out var binding) ? binding : throw new FormatException($"'{text}' is not an input binding.");

    /// <summary>
    /// Returns false instead of throwing, also for null, and leaves binding at its default. "Key/Q"
    /// splits into two parts and passes; "Key/" and "Key/Q/X" do not. Prefixes and names are
    /// case-sensitive.
    /// </summary>
    public static bool TryParse(string? text, out InputBinding binding)
    {
        binding = default;
        var parts = text?.Trim().Split(Separator);
        if (parts is not { Length: 2 } || parts[1].Length == 0)
        {
            return false;
        }

        var name = parts[1];
        // Each arm tests the name before calling its From method, so bad text gives null rather
        // than an exception.
        InputBinding? parsed = parts[0] switch
        {
            "Key" => TryParseEnum<Key>(name, out var key) && key != Key.None ? FromKey(key) : null,
            "Mouse" => TryParseEnum<MouseButton>(name, out var mouse) ? FromMouse(mouse) : null,
            "Gamepad" => TryParseEnum<GamepadButton>(name, out var button) ? FromGamepad(button) : null,
            "GamepadAxis" => ParseAxis(name),
            "Virtual" => IsVirtualName(name) ? FromVirtual(name) : null,
            _ => null,
        };
        binding = parsed.GetValueOrDefault();
        return parsed.HasValue;
    }

    public override string ToString() => Kind switch
    {
        InputBindingKind.Key => $"Key{Separator}{Key}",
        InputBindingKind.Mouse => $"Mouse{Separator}{MouseButton}",
        InputBindingKind.GamepadButton => $"Gamepad{Separator}{GamepadButton}",
        InputBindingKind.GamepadAxis => $"GamepadAxis{Separator}{Axis}{(Direction == AxisDirection.Positive ? '+' : '-')}",
        _ => $"Virtual{Separator}{VirtualName}",
    };

    private static T Defined<T>(T value) where T : struct, Enum =>
        Enum.IsDefined(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"Not a {typeof(T).Name}.");

    // Names only: Enum.TryParse would also take "3" or "A, B".
    private static bool TryParseEnum<T>(string text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && Enum.IsDefined(value) && char.IsLetter(text[0])
        && !text.Contains(',', StringComparison.Ordinal);

    /// <summary>
    /// Splits the sign off the end: "RightX+" becomes axis RightX and Positive. The text must not
    /// be empty, which TryParse ensures; a lone "+" gives null.
    /// </summary>
    private static InputBinding? ParseAxis(string text)
    {
        var sign = text[^1];
        if (text.Length < 2 || sign is not ('+' or '-') || !TryParseEnum<GamepadAxis>(text[..^1], out var axis))
        {
            return null;
        }

        return FromGamepadAxis(axis, sign == '+' ? AxisDirection.Positive : AxisDirection.Negative);
    }

    /// <summary>
    /// Leaving out '/' and spaces lets a name survive the split and trim in TryParse unchanged.
    /// </summary>
    private static bool IsVirtualName(string? name) =>
        !string.IsNullOrEmpty(name) && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.');
}
