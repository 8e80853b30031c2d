using Engine.Mathematics;

namespace Hillwright.Data;

/// <summary>One placed decoration clone, in the terrain's local coordinates.</summary>
public sealed class CloneData
{
    public Vec3 position;
    public Quat rotation;
    public Vec3 scale;
    public float offset;
}
