using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Logging;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Scenes;
using FlipHaul.Services.Client;
using FlipHaul.Services.Consent;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Scenes;

/// <summary>The single-player game as a player meets it, headless: every frame one physics step.</summary>
public sealed class PlayerRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-run-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new(frameSeconds: 0.02);
    private readonly ScriptedInputSource _input = new();
    private readonly SettingsStore _store;

    public PlayerRunTests()
    {
        Directory.CreateDirectory(_folder);
        _store = new SettingsStore(Path.Combine(_folder, "settings.json"), Engine.Log);
        Engine.AddSubsystem(new InputSystem(_input));
        Engine.AddSubsystem(new AudioSystem());
        Engine.AddSubsystem(new SettingsSubsystem(_store));
        // This computer's store alone, in the test's folder: a test never asks a services server it did not start.
        Engine.AddSubsystem(new GameServicesSubsystem(address: null, _folder));
        GameScenes.Register(Engine);
    }

    private GameEngine Engine => _host.Engine;

    [Fact]
    public void From_launch_through_the_menu_to_the_summer_finish_and_back()
    {
        GameScenes.LoadFirst(Engine, null);
        Assert.True(WaitForMenu(), "the launch scene never opened the menu");
        _host.Step(30);

        // The first start greets the player; OK closes the message, Play opens the stages.
        Assert.True(ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, "MessageAlert"));
        Press("OK");

        // Then the question about adverts, in the game's own form; with a yes the banner and the
        // native card appear on the main menu.
        Assert.NotNull(ConsentForm.Open(Engine));
        Press(ConsentTexts.Accept);
        var manager = AdsMgr.Find(Engine)!;
        Assert.True(_host.StepUntil(() => manager.bannerView is { IsShowing: true } && manager.AdLoaded is { ActiveInHierarchy: true }, maxFrames: 30));
        Press("Play");
        Assert.True(ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, "StageMenu"));
        Press("Drive!");
        Assert.True(_host.StepUntil(() => Engine.Scenes.ActiveSceneName == StageSceneInfo.SceneName(FlipHaul.Content.StageTheme.Summer), maxFrames: 50 * 5));
        _host.Step(2);
        Assert.True(manager.bannerView!.IsShowing, "the banner stays at the bottom of the stage, between the driving buttons");
        var truck = Engine.FindFirst<CarControllerSolo>()!;
        var hud = Engine.FindFirst<UIScriptSolo>()!;
        var finish = Engine.FindFirst<FinishTrigger>()!.Transform.Position.X;
        Assert.Equal(0, _store.GetInt(SelectionKeys.SelectedStage));

        // Full gas all the way, levelling the truck with the flip keys as a player does; four
        // minutes of game time is the most a new player should need.
        _input.Press(Key.Right);
        var trace = new System.Text.StringBuilder();
        var frame = 0;
        var finished = _host.StepUntil(() =>
        {
            Level(truck);
            if (frame++ % 250 == 0)
            {
                trace.Append($" [{frame / 50}s x={truck.Body!.Position.X:0} y={truck.Body.Position.Y:0} r={truck.Body.Rotation % 360:0} v={truck.Body.Velocity.X:0.0} w={(truck.frontWheel ? 1 : 0)}{(truck.backWheel ? 1 : 0)}]");
            }

            return hud.FinishMenuShown;
        }, maxFrames: 50 * 240);
        Assert.True(finished, $"stuck at x = {truck.Body!.Position.X:0.0} of {finish:0.0} after {Engine.Time.TimeSinceStart:0} s:{trace}");
        _input.Release(Key.Right);
        _host.Step(30);

        Assert.Equal(1, _store.GetInt("SummerSC"));
        Assert.Equal(1, _store.GetInt("LegendSC"));
        Assert.Equal(truck.backFlipTemp, _store.GetInt("BFSC"));
        Assert.Equal(truck.frontFlipTemp, _store.GetInt("FFSC"));
        Assert.Equal(truck.wreckingTemp, _store.GetInt("WSC"));
        Assert.Equal("1", hud.TrackScore!.Text);

        _input.Click(UISystem.Of(Engine).ScreenCenterOf(hud.BackButton!));
        Assert.True(_host.StepUntil(() => Engine.Scenes.ActiveSceneName == MenuScene.Name, maxFrames: 50 * 5));
        _host.Step(30);
        Assert.False(ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, "MessageAlert"));
        Assert.DoesNotContain(_host.Capture.Entries, e => e.Level >= LogLevel.Error);

        // Scores are still there the next day.
        var later = new SettingsStore(Path.Combine(_folder, "settings.json"), Engine.Log);
        Assert.Equal((1, 1), (later.GetInt("SummerSC"), later.GetInt("LegendSC")));
    }

    /// <summary>Holds the front flip (E) while the nose points up and the back flip (Q) while it points down.</summary>
    private void Level(CarControllerSolo truck)
    {
        var tilt = ((truck.Body!.Rotation % 360f) + 540f) % 360f - 180f;
        Hold(Key.E, tilt > 20f);
        Hold(Key.Q, tilt < -20f);
    }

    private void Hold(Key key, bool down)
    {
        if (down != _input.IsHeld(key))
        {
            _ = down ? _input.Press(key) : _input.Release(key);
        }
    }

    /// <summary>
    /// The launch scene waits on work done on worker threads, so this waits in real time too; the
    /// bound is there only so that a menu that never comes fails the test.
    /// </summary>
    private bool WaitForMenu()
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Engine.Scenes.ActiveSceneName != MenuScene.Name && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(2);
        }

        return Engine.Scenes.ActiveSceneName == MenuScene.Name;
    }

    private void Press(string button)
    {
        var target = Engine.FindAll<Button>().FirstOrDefault(b => b.GameObject.Name == button && b.IsActiveAndEnabled)
            ?? throw new InvalidOperationException($"No button '{button}' is on screen; there are " + string.Join(", ", Engine.FindAll<Button>(includeInactive: true).Select(b => $"{b.GameObject.Name}:{b.IsActiveAndEnabled}")));
        _input.Click(UISystem.Of(Engine).ScreenCenterOf(target));
        _host.Step(40);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
