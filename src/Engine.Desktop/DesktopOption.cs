namespace Engine.Desktop;

/// <summary>
/// An option a program adds to the desktop command line, read as a text value in either spelling
/// ("--name VALUE" or "--name=VALUE"): its name, what its value is called in the usage text, and
/// what it does. An option with no value name is a switch: given alone, it reads as "true".
/// </summary>
public sealed record DesktopOption(string Name, string ValueName, string Description)
{
    /// <summary>A switch that takes no value ("--fullscreen").</summary>
    public static DesktopOption Switch(string name, string description) => new(name, string.Empty, description);

    public bool IsSwitch => ValueName.Length == 0;
}
