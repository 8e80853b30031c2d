using Engine.Core;

namespace FlipHaul.Online.Match;

/// <summary>
/// The live session settings object of one running engine, the track of its loaded race scene and
/// the lobby-details event. They belong to the engine rather than to the process, so a host and its
/// clients running side by side in one process (the loopback tests) each have their own.
/// </summary>
public sealed class SessionSettingsState : EngineSubsystem
{
    public event Action<GameManager>? OnLobbyDetailsUpdated;

    public GameManager? Instance { get; internal set; }

    /// <summary>The track component of the loaded race scene, or null.</summary>
    public Component? CurrentTrack { get; private set; }

    public bool IsPlaying => EngineObject.IsAlive(CurrentTrack);

    public bool IsCameraControlled => Instance is { HasCameraController: true };

    public int GroundLayer => Instance?.groundLayer ?? 0;

    public int KartLayer => Instance?.kartLayer ?? 0;

    public static SessionSettingsState Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<SessionSettingsState>();
    }

    /// <summary>The track calls this with itself when it is created and with null when destroyed.</summary>
    public void SetTrack(Component? track) => CurrentTrack = track;

    /// <summary>Hands the camera to <paramref name="controller"/>; nothing happens without a settings object.</summary>
    public void GetCameraControl(ICameraController? controller)
    {
        if (Instance is { } settings)
        {
            settings.cameraController = controller;
        }
    }

    internal void RaiseLobbyDetailsUpdated(GameManager settings)
    {
        foreach (var handler in OnLobbyDetailsUpdated?.GetInvocationList().Cast<Action<GameManager>>() ?? [])
        {
            try
            {
                handler(settings);
            }
#pragma warning disable CA1031 // one faulty view must not keep the others from the new details
            catch (Exception e)
#pragma warning restore CA1031
            {
                Engine.Log.Error($"Exception in GameManager.OnLobbyDetailsUpdated handler: {e}");
            }
        }
    }
}
