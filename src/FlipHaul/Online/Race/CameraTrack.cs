using Engine.Core;

namespace FlipHaul.Online.Race;

/// <summary>Two points of a camera path on a track.</summary>
public sealed class CameraTrack : Component
{
    public Transform? startPoint;
    public Transform? endPoint;
}
