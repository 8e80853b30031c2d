using Engine.Core;
using Engine.Physics;

namespace FlipHaul.Online.Race;

/// <summary>The track's finish area; crossing it after every checkpoint completes a lap.</summary>
public sealed class FinishLine : Component
{
    /// <summary>The stage code shown by the HUD and used for the dirt colour.</summary>
    public string Stage = string.Empty;

    /// <summary>Counts a crossing as a lap without the checkpoints.</summary>
    public bool debug;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        other.GameObject.GetComponentInParent<CarLapController>()?.ProcessFinishLine(this);
    }
}
