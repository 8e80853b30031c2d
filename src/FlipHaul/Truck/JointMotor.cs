namespace FlipHaul.Truck;

/// <summary>A wheel joint's motor as the controllers keep it: target speed (deg/s) and torque limit (N·m).</summary>
public record struct JointMotor(float motorSpeed, float maxMotorTorque);
