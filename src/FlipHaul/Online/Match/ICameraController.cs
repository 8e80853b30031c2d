using Engine.Rendering;

namespace FlipHaul.Online.Match;

/// <summary>Something that drives the race camera for a while (an intro fly-by, the finish view).</summary>
public interface ICameraController
{
    /// <summary>Moves the camera for this frame; false hands it back.</summary>
    bool ControlCamera(Camera camera);
}
