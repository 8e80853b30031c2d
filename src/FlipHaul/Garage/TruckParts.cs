using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace FlipHaul.Garage;

/// <summary>The parts of a built truck that a controller drives.</summary>
public sealed record TruckParts(
    Rigidbody2D Body,
    Transform CenterOfMass,
    WheelJoint2D FrontJoint,
    WheelJoint2D RearJoint,
    Rigidbody2D FrontWheel,
    Rigidbody2D RearWheel,
    ParticleEmitter RearDirt,
    ParticleEmitter FrontDirt,
    Transform RearDirtPoint,
    Transform FrontDirtPoint,
    ParticleEmitter Smoke);
