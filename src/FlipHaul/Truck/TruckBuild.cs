using Engine.Mathematics;

namespace FlipHaul.Truck;

/// <summary>
/// The truck's physical values. The defaults are the tuned ones (docs/DRIVING.md gives the
/// reasons); tests and experiments vary them.
/// </summary>
public sealed record TruckBuild
{
    public float BodyMass { get; init; } = 6f;
    public float WheelMass { get; init; } = 0.6f;
    public Vec2 CenterOfMass { get; init; } = new(-0.1f, -0.55f);
    public float WheelRadius { get; init; } = 0.42f;
    public Vec2 RearAnchor { get; init; } = new(-0.95f, -0.42f);
    public Vec2 FrontAnchor { get; init; } = new(0.95f, -0.42f);
    public float SuspensionFrequency { get; init; } = 4.5f;
    public float SuspensionDamping { get; init; } = 0.75f;
    public float MaxMotorTorque { get; init; } = 30f;
    public float WheelAngularDamping { get; init; } = 0.6f;
    public float TyreFriction { get; init; } = 1.1f;
    public float BodyAngularDamping { get; init; } = 0.15f;
}
