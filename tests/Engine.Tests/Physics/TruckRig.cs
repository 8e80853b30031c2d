using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>The parts of a test truck: its body, two wheels and their joints.</summary>
public sealed record TruckRig(Rigidbody2D Body, Rigidbody2D Front, Rigidbody2D Rear, WheelJoint2D FrontJoint, WheelJoint2D RearJoint);
