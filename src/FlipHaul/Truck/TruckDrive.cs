using Engine.Physics;

namespace FlipHaul.Truck;

/// <summary>
/// The motor and torque rules both truck controllers drive with: motors on the wheels still
/// attached, the idle spin-down and the air torque of a flip. Positive torque raises the rotation.
/// </summary>
public static class TruckDrive
{
    /// <summary>What is left of a free wheel's spin after each idle step.</summary>
    public const float IdleWheelSpin = 0.9f;

    /// <summary>Reverse drives at this share of the motor limit.</summary>
    public const float ReverseShare = 1f / 1.5f;

    /// <summary>Runs the motor of every wheel still attached at <paramref name="motorSpeed"/> with its own torque.</summary>
    public static void SetMotors(TruckWheels wheels, float motorSpeed)
    {
        if (!wheels.FrontLost && wheels.FrontJoint is not null)
        {
            wheels.FrontJoint.SetMotor(motorSpeed, wheels.MotorFront.maxMotorTorque);
        }

        if (!wheels.RearLost && wheels.RearJoint is not null)
        {
            wheels.RearJoint.SetMotor(motorSpeed, wheels.MotorBack.maxMotorTorque);
        }
    }

    /// <summary>No drive: the wheels spin down (rear, then front) and both motors are off.</summary>
    public static void Idle(TruckWheels wheels)
    {
        wheels.RearBody?.AngularVelocity *= IdleWheelSpin;
        wheels.FrontBody?.AngularVelocity *= IdleWheelSpin;
        wheels.FrontJoint?.UseMotor = false;
        wheels.RearJoint?.UseMotor = false;
    }

    /// <summary>After the finish: the wheels stop turning for good and both motors are off.</summary>
    public static void Freeze(TruckWheels wheels)
    {
        wheels.RearBody?.FreezeRotation = true;
        wheels.FrontBody?.FreezeRotation = true;
        wheels.FrontJoint?.UseMotor = false;
        wheels.RearJoint?.UseMotor = false;
    }

    /// <summary>Air torque of a flip: a front flip adds +<paramref name="rotateForce"/>, a back flip -<paramref name="rotateForce"/>; both may act at once.</summary>
    public static void FlipTorque(Rigidbody2D? body, float rotateForce, bool front, bool back)
    {
        if (body is null || !body)
        {
            return;
        }

        if (front)
        {
            body.AddTorque(rotateForce);
        }

        if (back)
        {
            body.AddTorque(-rotateForce);
        }
    }

    /// <summary>The forward motor limit: the motor power, held below the speed at which the rim outruns the cap.</summary>
    public static float ForwardLimit(float motorPower, float maxSpeed, float wheelRadius) =>
        MathF.Min(motorPower, TruckDynamics.WheelSpeedLimit(maxSpeed, wheelRadius));

    /// <summary>The radius of the driven tyres (the larger, if they differ); 0 when the truck has none.</summary>
    public static float TyreRadius(Rigidbody2D? front, Rigidbody2D? rear)
    {
        static float Tyre(Rigidbody2D? wheel) =>
            wheel?.GameObject.GetComponents<CircleCollider2D>().Where(c => !c.IsTrigger).Select(c => c.Radius).DefaultIfEmpty(0f).Max() ?? 0f;

        return MathF.Max(Tyre(front), Tyre(rear));
    }
}
