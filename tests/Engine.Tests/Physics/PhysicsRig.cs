/*
 * Puts together the objects that the physics tests step, so that the tests share the same sizes,
 * masses and joint settings. Ground, Box and Ball each make one object with its collider, and
 * Truck combines them: a Box as body, two Balls as wheels and two wheel joints on the body. Drive
 * then sets the motors of a finished truck.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Builds small physics scenes: ground, boxes and a truck of a body and two motor wheels.</summary>
internal static class PhysicsRig
{
    public static HeadlessHost NewHost(double frameSeconds = 0.02) => new(frameSeconds);

    public static EdgeCollider2D Ground(GameEngine engine, string name, params Vec2[] points)
    {
        var obj = new GameObject(name, engine);
        var edge = obj.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    public static Rigidbody2D Box(GameEngine engine, string name, Vec2 position, Vec2 size, float mass = 1f)
    {
        var obj = new GameObject(name, engine);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<BoxCollider2D>().Size = size;
        body.Mass = mass;
        return body;
    }

    public static Rigidbody2D Ball(GameEngine engine, string name, Vec2 position, float radius, float mass = 1f)
    {
        var obj = new GameObject(name, engine);
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<CircleCollider2D>().Radius = radius;
        body.Mass = mass;
        return body;
    }

    /// <summary>A truck whose wheels rest 0.4 below its box; wheels are separate objects or children of the box.</summary>
    public static TruckRig Truck(GameEngine engine, Vec2 position, bool wheelsAsChildren = false)
    {
        // The box reaches 0.25 below its centre, the wheel centres lie at 0.45 and the wheels,
        // with radius 0.4, reach 0.85. A truck placed at y = 1.2 over ground at 0 thus starts 0.35
        // in the air and needs time to settle.
        var body = Box(engine, "Truck", position, new Vec2(2f, 0.5f), mass: 10f);
        body.CenterOfMass = new Vec2(0f, -0.35f);
        var rear = Wheel(engine, body, "RearWheel", new Vec2(-0.8f, -0.45f), wheelsAsChildren);
        var front = Wheel(engine, body, "FrontWheel", new Vec2(0.8f, -0.45f), wheelsAsChildren);
        // Each joint must get the same anchor its wheel was placed with, otherwise the suspension
        // starts out displaced.
        var rearJoint = Joint(body, rear, new Vec2(-0.8f, -0.45f));
        var frontJoint = Joint(body, front, new Vec2(0.8f, -0.45f));
        return new TruckRig(body, front, rear, frontJoint, rearJoint);
    }

    /// <summary>
    /// Both motors get the same speed and torque limit. A negative speed drives towards positive x.
    /// </summary>
    public static void Drive(TruckRig truck, float motorSpeed)
    {
        truck.FrontJoint.SetMotor(motorSpeed, 400f);
        truck.RearJoint.SetMotor(motorSpeed, 400f);
    }

    private static Rigidbody2D Wheel(GameEngine engine, Rigidbody2D body, string name, Vec2 anchor, bool asChild)
    {
        // The anchor is in the body's space, so it is turned into a world point before the wheel
        // is created there.
        var position = body.GetRelativePoint(anchor);
        var wheel = Ball(engine, name, position, 0.4f, mass: 1f);
        wheel.GameObject.Tag = "Wheel";
        wheel.GetComponent<CircleCollider2D>()!.Material = new PhysicsMaterial2D("Tyre", friction: 1f);
        if (asChild)
        {
            // The wheel already stands at its world position, which must survive the change of
            // parent.
            wheel.Transform.SetParent(body.Transform, worldPositionStays: true);
        }

        return wheel;
    }

    private static WheelJoint2D Joint(Rigidbody2D body, Rigidbody2D wheel, Vec2 anchor)
    {
        // Both joints sit on the body's object, so callers tell front from rear through the
        // TruckRig.
        var joint = body.GameObject.AddComponent<WheelJoint2D>();
        joint.Anchor = anchor;
        joint.ConnectedBody = wheel;
        joint.SuspensionFrequency = 5f;
        joint.SuspensionDampingRatio = 0.7f;
        return joint;
    }
}
