using Engine.Physics;

namespace FlipHaul.Truck;

/// <summary>A truck's two wheels as a controller drives them: joints, wheel bodies, the motors copied at start and which wheels are lost.</summary>
public readonly record struct TruckWheels(
    WheelJoint2D? FrontJoint,
    WheelJoint2D? RearJoint,
    Rigidbody2D? FrontBody,
    Rigidbody2D? RearBody,
    JointMotor MotorFront,
    JointMotor MotorBack,
    bool FrontLost,
    bool RearLost);
