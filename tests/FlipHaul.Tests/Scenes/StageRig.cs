using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Services.Client;

namespace FlipHaul.Tests.Scenes;

/// <summary>The whole game headless with every scene registered, a settings store in a fresh folder and scripted input.</summary>
public sealed class StageRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-stagerig-" + Guid.NewGuid().ToString("N"));

    public StageRig(Action<SettingsStore>? stored = null)
    {
        Directory.CreateDirectory(_folder);
        Host = new HeadlessHost(frameSeconds: 0.02);
        Store = new SettingsStore(Path.Combine(_folder, "settings.json"), Engine.Log);
        stored?.Invoke(Store);
        Engine.AddSubsystem(new InputSystem(Input));
        Engine.AddSubsystem(new AudioSystem());
        Engine.AddSubsystem(new SettingsSubsystem(Store));
        // This computer's store alone, in the test's folder: a test never asks a services server it did not start.
        Engine.AddSubsystem(new GameServicesSubsystem(address: null, _folder));
        GameScenes.Register(Engine);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public ScriptedInputSource Input { get; } = new();

    public SettingsStore Store { get; }

    public CarControllerSolo Truck => Engine.FindFirst<CarControllerSolo>()!;

    /// <summary>Opens a scene by name, as "--scene NAME" does, and steps until its truck is driving.</summary>
    public void Open(string scene)
    {
        GameScenes.LoadFirst(Engine, scene);
        Assert.True(Host.StepUntil(() => Engine.Scenes.ActiveSceneName == scene && !Engine.Scenes.IsLoading, maxFrames: 300), $"'{scene}' did not open");
        Host.Step(2);
    }

    /// <summary>Steps whole frames for a span of game time.</summary>
    public void Run(double seconds) => Host.StepSeconds(seconds);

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
