namespace Engine.Desktop;

/// <summary>
/// An option a program adds to the desktop command line, read as a text value in either spelling
/// ("--name VALUE" or "--name=VALUE"): its name, what its value is called in the usage text, and
/// what it does.
/// </summary>
public sealed record DesktopOption(string Name, string ValueName, string Description);
