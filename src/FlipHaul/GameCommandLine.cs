using Engine.Desktop;
using FlipHaul.Online.Preferences;

namespace FlipHaul;

/// <summary>The game's command line: the desktop options and the game's own "--edit-stage STAGE", "--lobby ADDRESS[:PORT]" and "--lan-port PORT".</summary>
public static class GameCommandLine
{
    public const string EditStage = "--edit-stage";
    public const string LanPort = "--lan-port";
    public const string FullScreen = "--fullscreen";
    public const string Windowed = "--windowed";
    public const string Version = "--version";
    public const string Replay = "--replay";

    public static IReadOnlyList<DesktopOption> Options { get; } =
        [
            new(EditStage, "STAGE", "open a stage (its name, its folder or its terrain.json) in the stage editor"),
            new(LobbyAddress.Option, "ADDRESS[:PORT]", "the session lobby's address (default 127.0.0.1:27815)"),
            new(LanPort, "PORT", "the port races on this network are announced on; 0 turns that off (default 27816)"),
            DesktopOption.Switch(FullScreen, "start in full screen (and keep it for later starts)"),
            DesktopOption.Switch(Windowed, "start in a window (and keep it for later starts)"),
            DesktopOption.Switch(Version, "print the game's version and exit"),
            new(Replay, "FILE", "watch a kept run (a file under the data folder's runs/) in the replay viewer"),
        ];

    public static string Usage => DesktopOptions.UsageWith(Options);

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> naming the option at fault.</summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var options = DesktopOptions.Parse(args, Options);
        if (options.Extra(EditStage) is not null && options.Scene is not null)
        {
            throw new FormatException($"Option {EditStage} opens the stage editor and cannot be given with --scene.");
        }

        if (options.Extra(FullScreen) is not null && options.Extra(Windowed) is not null)
        {
            throw new FormatException($"Options {FullScreen} and {Windowed} cannot be given together.");
        }

        _ = Lobby(options);
        _ = LanDiscoveryPort(options);
        return options;
    }

    /// <summary>The display mode asked for on the command line: true full screen, false a window, null the kept one.</summary>
    public static bool? FullScreenAsked(DesktopOptions options) =>
        options.Extra(FullScreen) is not null ? true : options.Extra(Windowed) is not null ? false : null;

    public static bool ShowVersion(DesktopOptions options) => options.Extra(Version) is not null;

    /// <summary>The session lobby named on the command line; null keeps the default.</summary>
    public static LobbyAddress? Lobby(DesktopOptions options) => options.Extra(LobbyAddress.Option) is { } text ? LobbyAddress.Parse(text) : null;

    /// <summary>The port of races announced on this network as given (0 for none); null keeps the default.</summary>
    public static int? LanDiscoveryPort(DesktopOptions options)
    {
        if (options.Extra(LanPort) is not { } text)
        {
            return null;
        }

        return int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port <= 65535
            ? port
            : throw new FormatException($"Option {LanPort} needs a port from 0 to 65535, not '{text}'.");
    }

    /// <summary>The kept run to watch at start; null plays the game.</summary>
    public static string? ReplayPath(DesktopOptions options) => options.Extra(Replay);

    /// <summary>The stage to open in the stage editor; null plays the game.</summary>
    public static string? EditStagePath(DesktopOptions options) => options.Extra(EditStage);
}
