using System.Net;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Online.Lobby;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;
using FlipHaul.Scenes;
using Net.Transport;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>
/// One game with its real menu scene, driven by keys as a player drives it, its launcher pointed
/// at a test lobby on loopback.
/// </summary>
internal sealed class MenuPeer : IDisposable
{
    /// <summary>
    /// The random part gives each instance its own folder, so two games in one test do not share a
    /// settings file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-online-menu-" + Guid.NewGuid().ToString("N"));

    public MenuPeer(NetworkSettings settings, string? nickname)
    {
        Directory.CreateDirectory(_folder);
        Store = new SettingsStore(Path.Combine(_folder, "settings.json"), Engine.Log);
        // Stored before the scene loads, so the menu finds the values from its first frame.
        Store.SetInt("MessageReaded", 1);
        Store.SetInt("AdConsent", 2);
        // With null no name is stored, and the online screen then asks for a nickname before
        // anything else.
        if (nickname is not null)
        {
            Store.SetString("C_Username", nickname);
        }

        Engine.AddSubsystem(new InputSystem(Input));
        Engine.AddSubsystem(new AudioSystem());
        Engine.AddSubsystem(new SettingsSubsystem(Store));
        GameScenes.Register(Engine);
        Engine.MakeCurrent();
        Engine.Scenes.LoadSceneAsync(MenuScene.BuildIndex);
        // Loading is asynchronous and needs frames to pass: 200 of them at 0.02 s make 4 seconds
        // of game time. Inactive objects are included because the online menu is not on screen
        // yet.
        Assert.True(Host.StepUntil(() => Engine.FindFirst<OnlineMenu>(includeInactive: true) is not null, maxFrames: 200), "the menu scene never opened");
        Host.Step(3);
        Launcher = Engine.FindFirst<GameLauncher>(includeInactive: true)!;
        // The launcher comes with the scene, so it can be redirected only now, before any key
        // opens the online screen.
        Launcher.networkSettings = settings;
        Launcher.hostAddress = IPAddress.Loopback;
    }

    public HeadlessHost Host { get; } = new(frameSeconds: 0.02);

    public GameEngine Engine => Host.Engine;

    public ScriptedInputSource Input { get; } = new();

    public SettingsStore Store { get; }

    public GameLauncher Launcher { get; }

    public OnlineMenu Menu => Engine.FindFirst<OnlineMenu>(includeInactive: true)!;

    public RoomPlayerRoster Roster => RoomPlayerRoster.Of(Engine);

    public Selectable? Selected => UISystem.Of(Engine).Selected;

    /// <summary>
    /// Searches the entries captured so far, so a line logged once keeps this true and a repeat
    /// cannot be told from the first.
    /// </summary>
    public bool Logged(string text) => Host.Capture.Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public string Log() => string.Join("\n", Host.Capture.Entries.Select(e => $"{e.Level} {e.Message}"));

    /// <summary>Taps a key and lets two frames pass: one sees it go down, one sees it come up.</summary>
    public void Tap(Key key)
    {
        Engine.MakeCurrent();
        Input.Tap(key);
        Host.Step(2);
    }

    /// <summary>Taps a gamepad button and lets three frames pass.</summary>
    public void Tap(GamepadButton button)
    {
        Engine.MakeCurrent();
        Input.TapButton(button);
        Host.Step(3);
    }

    /// <summary>Taps <paramref name="button"/> when the game is worked with a gamepad, else <paramref name="key"/>.</summary>
    public void Press(Key key, GamepadButton button, bool gamepad)
    {
        if (gamepad)
        {
            Tap(button);
        }
        else
        {
            Tap(key);
        }
    }

    /// <summary>Steps this game and the rig's machines (its lobby) until <paramref name="done"/>, bounded in frames.</summary>
    public bool StepWith(OnlineRig rig, Func<bool> done, int frames = 1500)
    {
        // Takes no step if the condition already holds, and gives up after 1500 frames, 30 seconds
        // of game time. The result is false then, which callers have to assert.
        for (var i = 0; i < frames && !done(); i++)
        {
            rig.StepAll();
            // Stepping the rig runs other engines, so this one is made current again before each
            // frame.
            Engine.MakeCurrent();
            Host.Step();
        }

        return done();
    }

    public void Type(string text)
    {
        Engine.MakeCurrent();
        Input.Type(text);
        Host.Step(2);
    }

    public void Dispose()
    {
        Engine.MakeCurrent();
        Engine.Shutdown();
        // The engine is shut down first, so that it no longer uses the settings file. If the
        // folder still cannot be deleted, it stays in the temp directory and the test does not
        // fail for it.
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
