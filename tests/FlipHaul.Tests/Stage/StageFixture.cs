/*
 * Loads the test stage on a headless driving rig and hands tests the truck, HUD, services and
 * settings store that go with it. The constructor works in a fixed order: log sink, settings,
 * services, optional sign-in, then the scene, so the stage is built with its subsystems already in
 * place. Each instance has its own temp folder under a fresh GUID, and Dispose closes the services
 * before deleting it.
 */
using Engine.Logging;
using Engine.Storage;
using FlipHaul.Driving;
using FlipHaul.Scenes;
using FlipHaul.Services;
using FlipHaul.Services.Client;
using FlipHaul.Tests.Driving;

namespace FlipHaul.Tests.Stage;

/// <summary>The test stage loaded headless with a settings store in a fresh folder.</summary>
public sealed class StageFixture : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-stage-" + Guid.NewGuid().ToString("N"));

    public StageFixture(Action<SettingsStore>? stored = null, bool signedIn = true, ServicesAddress? server = null, double retrySeconds = ServerServicesClient.DefaultRetrySeconds)
    {
        Directory.CreateDirectory(_folder);
        Rig = new DrivingRig();
        Rig.Engine.Log.AddSink(Log);
        Store = new SettingsStore(Path.Combine(_folder, "settings.json"), Rig.Engine.Log);
        // Runs before the scene loads, so settings a test writes here are in the store when the
        // stage is built.
        stored?.Invoke(Store);
        Rig.Engine.AddSubsystem(new SettingsSubsystem(Store));
        Services = Rig.Engine.AddSubsystem(new GameServicesSubsystem(server, _folder) { RetrySeconds = retrySeconds });
        if (signedIn)
        {
            Services.Client.Authenticate(_ => { });
            Services.Flush(TimeSpan.FromSeconds(10));
        }

        Rig.Engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        Rig.Engine.Scenes.LoadSceneAsync(TestStageScene.Name);
        // The components are looked up only after these two frames; one that is missing would
        // leave a null in its property rather than fail here.
        Rig.Host.Step(2);
        Truck = Rig.Engine.FindFirst<CarControllerSolo>()!;
        Hud = Rig.Engine.FindFirst<UIScriptSolo>()!;
        Reporter = Rig.Engine.FindFirst<InGameService>()!;
    }

    public DrivingRig Rig { get; }

    /// <summary>Everything logged since the stage began to load.</summary>
    public CaptureLogSink Log { get; } = new();

    public SettingsStore Store { get; }

    /// <summary>The game services (this computer's alone unless a server was named), kept in the fixture's folder.</summary>
    public GameServicesSubsystem Services { get; }

    public CarControllerSolo Truck { get; }

    public UIScriptSolo Hud { get; }

    public InGameService Reporter { get; }

    public void Dispose()
    {
        Services.Dispose();
        // Pooled SQLite connections keep their database file open, which would block the delete
        // below on Windows. The call clears the pools of the whole process.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            // A file still held leaves a stray temp folder behind instead of failing the test.
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
