/*
 * Checks the text form of input bindings, which Parse and ToString must carry both ways without
 * loss, and the refusal of bindings that cannot exist. The last test covers a whole
 * comma-separated list loaded into an action.
 */
using Engine.Input;

namespace Engine.Tests.Input;

public class InputBindingTests
{
    public static TheoryData<string> Texts => new()
    {
        "Key/Q",
        "Key/KeypadEnter",
        "Mouse/Right",
        "Gamepad/LeftShoulder",
        "GamepadAxis/LeftTrigger+",
        "GamepadAxis/RightX-",
        "Virtual/Gas_Button",
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_reads_back_to_the_same_binding(string text)
    {
        var binding = InputBinding.Parse(text);

        Assert.Equal(text, binding.ToString());
        Assert.Equal(binding, InputBinding.Parse($"  {binding}  "));
    }

    /// <summary>
    /// Names must match exactly: a number, another letter case or a comma list is refused, although
    /// .NET enum parsing can accept such text. A gamepad axis also needs its sign.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("Key")]
    [InlineData("Key/")]
    [InlineData("Key/None")]
    [InlineData("Key/3")]
    [InlineData("Key/q")]
    [InlineData("Key/A, B")]
    [InlineData("Gamepad/Turbo")]
    [InlineData("GamepadAxis/LeftX")]
    [InlineData("GamepadAxis/+")]
    [InlineData("Virtual/has space")]
    [InlineData("Joystick/A")]
    [InlineData("Key/A/B")]
    public void Bad_text_is_refused(string text)
    {
        Assert.False(InputBinding.TryParse(text, out _));
        Assert.Throws<FormatException>(() => InputBinding.Parse(text));
    }

    [Fact]
    public void Bindings_that_cannot_exist_are_refused_when_made()
    {
        Assert.Throws<ArgumentException>(() => InputBinding.FromKey(Key.None));
        Assert.Throws<ArgumentOutOfRangeException>(() => InputBinding.FromGamepad((GamepadButton)99));
        Assert.Throws<ArgumentException>(() => InputBinding.FromVirtual("a,b"));
    }

    [Fact]
    public void An_action_keeps_its_bindings_when_stored_text_is_bad()
    {
        var action = new InputAction("Horn", Key.H);

        // The first entry is valid, yet Key/J must not be taken over: a list loads completely or
        // leaves the old bindings alone, and the error quotes the bad entry.
        Assert.False(action.TryLoadBindings("Key/J, Key/Nope", out var error));
        Assert.Contains("'Key/Nope'", error, StringComparison.Ordinal);
        Assert.Equal("Key/H", action.FormatBindings());
    }
}
