/*
 * Tests the GameManager settings object and the SessionSettingsState that belongs to an engine,
 * without any network session. Each test adds components to one headless engine, steps it, and
 * reads the result from the state: which settings object is the instance, whether a controller
 * holds the camera, and whether a track is playing. CountingController serves as both camera
 * controller and track.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using FlipHaul.Online.Match;
using Net.Objects;

namespace FlipHaul.Tests.Online;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new test class instance for each test, so every test gets its own engine and
    /// Dispose shuts it down.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Engine.Shutdown();

    [Fact]
    public void A_second_settings_object_removes_itself_and_leaves_the_instance()
    {
        var first = NewSettings();
        var second = NewSettings();
        _host.Step();

        Assert.Same(first, SessionSettingsState.Of(_host.Engine).Instance);
        // The newcomer gives way, never the first: anything already holding the first object stays
        // valid.
        Assert.True(second.IsDestroyed);
        Assert.True(second.IsDuplicate);
        Assert.False(first.IsDestroyed);
    }

    [Fact]
    public void A_camera_controller_keeps_the_camera_while_it_says_so_and_is_dropped_after_false()
    {
        var settings = NewSettings();
        settings.camera = new GameObject("Camera", _host.Engine).AddComponent<Camera>();
        var controller = new GameObject("Fly-by", _host.Engine).AddComponent<CountingController>();
        // Calls 1 to 3 return true and call 4 returns false. After three steps control is still
        // held; the fourth step drops the controller, so the two remaining steps add no calls and
        // the count stays at 4.
        controller.FramesInControl = 3;
        var state = SessionSettingsState.Of(_host.Engine);
        state.GetCameraControl(controller);

        _host.Step(3);
        Assert.True(state.IsCameraControlled);
        _host.Step(3);

        Assert.False(state.IsCameraControlled);
        Assert.Equal(4, controller.Calls);
    }

    [Fact]
    public void A_destroyed_controller_is_dropped_with_a_warning()
    {
        var settings = NewSettings();
        settings.camera = new GameObject("Camera", _host.Engine).AddComponent<Camera>();
        var controller = new GameObject("Fly-by", _host.Engine).AddComponent<CountingController>();
        SessionSettingsState.Of(_host.Engine).GetCameraControl(controller);
        // The object is destroyed before the controller has been asked once, so the next step
        // meets a dead reference. It must let go and log a warning, not call it.
        _host.Engine.DestroyImmediate(controller.GameObject);

        _host.Step();

        Assert.False(SessionSettingsState.Of(_host.Engine).IsCameraControlled);
        Assert.Contains(_host.Capture.Entries, e => e.Message == "Phantom object detected");
    }

    [Fact]
    public void The_track_is_playing_while_set_and_alive()
    {
        var state = SessionSettingsState.Of(_host.Engine);
        var track = new GameObject("Track", _host.Engine).AddComponent<CountingController>();
        state.SetTrack(track);
        Assert.True(state.IsPlaying);
        // No SetTrack(null) is made here: destroying the track must be enough to end IsPlaying,
        // although the state was never told.
        _host.Engine.DestroyImmediate(track.GameObject);
        Assert.False(state.IsPlaying);
        state.SetTrack(null);
        Assert.Null(state.CurrentTrack);
    }

    /// <summary>
    /// Puts a NetworkedObject and then the GameManager on the same new object; no step is taken, so
    /// the caller decides when start-up work runs.
    /// </summary>
    private GameManager NewSettings()
    {
        var obj = new GameObject("GameManager", _host.Engine);
        obj.AddComponent<NetworkedObject>();
        return obj.AddComponent<GameManager>();
    }

    private sealed class CountingController : Component, ICameraController
    {
        public int FramesInControl { get; set; } = int.MaxValue;

        public int Calls { get; private set; }

        /// <summary>
        /// The count rises before the comparison, so a limit of 3 allows exactly three true
        /// answers. The default limit never gives way in a test of this length.
        /// </summary>
        public bool ControlCamera(Camera camera) => ++Calls <= FramesInControl;
    }
}
