/*
 * Builds rolling ground and a three-body truck in an Aether world and advances them 0.02 s per
 * call. The constructor lays the ground, then sets the truck above it; Step first carries a truck
 * that has gone too far back, then solves. WheelCentres and AnyWheelTouching read the state the
 * latest step left, for DriveCheck to judge. Sizes, masses and motor values must match the engine
 * truck in PhysicsStepBenchmark, or the timings no longer compare.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AetherSettings = nkast.Aether.Physics2D.Settings;
using NumericsVector2 = System.Numerics.Vector2;

namespace FlipHaul.Bench.Driving;

/// <summary>
/// The yardstick of the physics benchmarks: the same ground, truck, joints, motors and solver
/// settings built straight on the physics library, with nothing of the engine around it.
/// </summary>
public sealed class RawTruckWorld
{
    private readonly World _world = new(new Vector2(0f, -9.81f));
    /// <summary>
    /// Chassis first, then the rear and front wheels; the methods below rely on this order.
    /// </summary>
    private readonly Body[] _truck;
    /// <summary>
    /// Not readonly, because World.Step takes it by ref.
    /// </summary>
    private SolverIterations _iterations = new()
    {
        VelocityIterations = 8,
        PositionIterations = 3,
        TOIVelocityIterations = AetherSettings.TOIVelocityIterations,
        TOIPositionIterations = AetherSettings.TOIPositionIterations,
        AutoClearForces = true,
    };

    /// <param name="sharedGroundBodies">One static body per chunk (the library's plain way), or chunks sharing bodies 128 to a body as the engine keeps them.</param>
    public RawTruckWorld(int chunks, bool sharedGroundBodies = false)
    {
        BuildGround(chunks, sharedGroundBodies ? 128 : 1);
        _truck = BuildTruck(new Vector2(10f, 2f));
    }

    /// <summary>
    /// The ground's bodies plus three for the truck: 300 chunks give 303, or 6 when shared 128 to a
    /// body.
    /// </summary>
    public int BodyCount => _world.BodyList.Count;

    public NumericsVector2 Velocity => new(_truck[0].LinearVelocity.X, _truck[0].LinearVelocity.Y);

    public NumericsVector2[] WheelCentres() => [Centre(_truck[1]), Centre(_truck[2])];

    public bool AnyWheelTouching() => Touching(_truck[1]) || Touching(_truck[2]);

    public void Step()
    {
        if (_truck[0].Position.X > RollingGround.CarryFrom)
        {
            // Moving all three bodies by the same 240 units keeps the joints unstretched; a
            // chassis at 261 goes on from 21.
            foreach (var body in _truck)
            {
                body.SetTransform(body.Position - new Vector2(RollingGround.CarryBy, 0f), body.Rotation);
            }
        }

        _world.Step(0.02f, ref _iterations);
    }

    private static NumericsVector2 Centre(Body body) => new(body.Position.X, body.Position.Y);

    private static bool Touching(Body wheel)
    {
        for (var edge = wheel.ContactList; edge is not null; edge = edge.Next)
        {
            // The list also holds contacts whose bounding boxes merely overlap, so being listed is
            // not enough.
            if (edge.Contact.IsTouching)
            {
                return true;
            }
        }

        return false;
    }

    private void BuildGround(int chunks, int chunksPerBody)
    {
        Body? body = null;
        for (var c = 0; c < chunks; c++)
        {
            var xs = RollingGround.ChunkXs(c);
            var vertices = new Vertices(xs.Length);
            foreach (var x in xs)
            {
                vertices.Add(new Vector2(x, RollingGround.Height(x)));
            }

            var chain = new ChainShape(vertices);
            var step = RollingGround.ChunkLength / RollingGround.SegmentsPerChunk;
            // The neighbour's next point is given to each chain so a wheel does not catch on the
            // seam: chunk 1 starts at 10 and gets 9.75. The two outer ends have no neighbour.
            if (c > 0)
            {
                chain.PrevVertex = new Vector2(xs[0] - step, RollingGround.Height(xs[0] - step));
            }

            if (c < chunks - 1)
            {
                chain.NextVertex = new Vector2(xs[^1] + step, RollingGround.Height(xs[^1] + step));
            }

            // Chunk 0 opens a body in either mode, so body is set before its first use; with 128
            // the next opens at chunk 128.
            if (c % chunksPerBody == 0)
            {
                body = _world.CreateBody(Vector2.Zero, 0f, BodyType.Static);
            }

            var fixture = body!.CreateFixture(chain);
            fixture.Friction = 0.4f;
        }
    }

    private Body[] BuildTruck(Vector2 position)
    {
        var body = _world.CreateBody(position, 0f, BodyType.Dynamic);
        // CreateRectangle takes half sizes, so the box is 2 by 0.5.
        body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(1f, 0.25f), 1f)).Friction = 0.4f;
        // Set after the fixture, since adding one recalculates the mass from its density.
        body.Mass = 10f;
        body.LocalCenter = new Vector2(0f, -0.35f);
        return [body, Wheel(body, new Vector2(-0.8f, -0.45f)), Wheel(body, new Vector2(0.8f, -0.45f))];
    }

    private Body Wheel(Body truck, Vector2 anchor)
    {
        var wheel = _world.CreateBody(truck.GetWorldPoint(anchor), 0f, BodyType.Dynamic);
        wheel.CreateFixture(new CircleShape(0.4f, 1f)).Friction = 1f;
        wheel.Mass = 1f;
        // The library wants radians: -720 degrees a second is about -12.6, and the negative sign
        // turns the wheel clockwise, driving towards larger x.
        var joint = new WheelJoint(truck, wheel, Vector2.Zero, new Vector2(0f, 1f), useWorldCoordinates: false)
        {
            LocalAnchorA = anchor,
            LocalAnchorB = Vector2.Zero,
            Frequency = 5f,
            DampingRatio = 0.7f,
            MotorEnabled = true,
            MotorSpeed = -720f * MathF.PI / 180f,
            MaxMotorTorque = 400f,
        };
        _world.Add(joint);
        return wheel;
    }
}
