/*
 * Assembles a drivable truck out of physics, visual and audio components on one root object. The
 * template path defers the work: its callback runs the build with the captured settings. The build
 * adds the body first, then the wheels with their joints, then emitters, sound and sensors, and
 * gathers the driven pieces in one record. In the solo case that record is then copied into the
 * controller, so wiring can only happen once every part exists.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Garage;

/// <summary>
/// Builds the single-player truck template: a body with two sprung, motor-driven wheels, the
/// controller wired to them, wheel sensors for dirt and traps, dirt and exhaust emitters, an
/// impact sensor and the engine sound. Negative motor speed drives it towards +x.
/// </summary>
public static class TruckFactory
{
    public const string TruckName = "Truck";
    public static readonly Color DirtColor = new(0.45f, 0.3f, 0.16f, 0.55f);

    /// <summary>The truck as a template whose sounds are <paramref name="engine"/>'s.</summary>
    public static ObjectTemplate Create(GameEngine engine, TruckBuild? values = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        values ??= new TruckBuild();
        // The callback captures this engine and these values, so each run of it builds from the
        // same pair, with the solo controller switched on by default.
        return new ObjectTemplate(TruckName, root => Build(engine, root, values));
    }

    /// <summary>
    /// Builds the truck on <paramref name="root"/>: body, wheels on sprung motor joints, sensors,
    /// emitters, engine sound and impact sensor. With <paramref name="soloController"/> the
    /// single-player controller and its reset offer are wired to them; without, the caller drives
    /// the parts it gets back. Its sounds are <paramref name="engine"/>'s.
    /// </summary>
    public static TruckParts Build(GameEngine engine, GameObject root, TruckBuild values, bool soloController = true)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(values);
        root.Tag = Tags.Player;
        var body = root.AddComponent<Rigidbody2D>();
        body.Mass = values.BodyMass;
        body.AngularDamping = values.BodyAngularDamping;
        AddBodyColliders(root);
        // Only a marker: its transform is handed on in the parts, and the body's own centre of
        // mass is not set here.
        var centre = ObjectTemplate.CreateChild(root, "CenterOfMass");
        centre.Transform.LocalPosition = values.CenterOfMass;
        AddLook(root, "Look", TruckLook.Body());

        // The controller keeps its place among the root's components, ahead of the joints.
        var controller = soloController ? root.AddComponent<CarControllerSolo>() : null;
        var (rear, rearJoint) = AddWheel(engine, root, body, "RearWheel", values.RearAnchor, values, front: false);
        var (front, frontJoint) = AddWheel(engine, root, body, "FrontWheel", values.FrontAnchor, values, front: true);
        // Arguments are positional and many share a type, so a swap would still compile. Joints
        // and wheels go front before rear, while dirt emitters and their points go rear before
        // front.
        var parts = new TruckParts(
            body,
            centre.Transform,
            frontJoint,
            rearJoint,
            front,
            rear,
            AddDirt(root, "RearDirt"),
            AddDirt(root, "FrontDirt"),
            AddPoint(root, "RearDirtPoint", values.RearAnchor + new Vec2(-0.25f, -values.WheelRadius)),
            AddPoint(root, "FrontDirtPoint", values.FrontAnchor + new Vec2(-0.25f, -values.WheelRadius)),
            AddSmoke(root));
        AddEngineSound(engine, root);
        AddImpactSensor(root);
        // Without a controller there is no reset component either, and nothing here sets the
        // motors running.
        if (controller is not null)
        {
            Wire(controller, parts);
            root.AddComponent<TruckReset>().controller = controller;
        }

        return parts;
    }

    /// <summary>
    /// In the controller's fields the suffix Fr marks the front; wheelParticle and
    /// particlePosition, which have no suffix, are the rear ones.
    /// </summary>
    private static void Wire(CarControllerSolo controller, TruckParts parts)
    {
        controller.Body = parts.Body;
        controller.centerOfMass = parts.CenterOfMass;
        controller.backWheel = parts.RearJoint;
        controller.frontWheel = parts.FrontJoint;
        controller.wheelAngularRr = parts.RearWheel;
        controller.wheelAngularFr = parts.FrontWheel;
        controller.wheelParticle = parts.RearDirt;
        controller.wheelParticleFr = parts.FrontDirt;
        controller.particlePosition = parts.RearDirtPoint;
        controller.particlePositionFr = parts.FrontDirtPoint;
        controller.smoke = parts.Smoke;
        controller.useSmoke = true;
    }

    /// <summary>
    /// The chassis box spans y from -0.26 to 0.16 (offset -0.05, half height 0.21), so the cab's
    /// lower corners at 0.16 sit flush on its top. The cab lies wholly on the +x half, the front.
    /// </summary>
    private static void AddBodyColliders(GameObject root)
    {
        var chassis = root.AddComponent<BoxCollider2D>();
        chassis.Size = new Vec2(2.5f, 0.42f);
        chassis.Offset = new Vec2(0f, -0.05f);
        var cab = root.AddComponent<PolygonCollider2D>();
        cab.Points = [new(0.05f, 0.16f), new(0.25f, 0.62f), new(0.85f, 0.62f), new(1.05f, 0.16f)];
    }

    private static (Rigidbody2D Wheel, WheelJoint2D Joint) AddWheel(GameEngine engine, GameObject root, Rigidbody2D body, string name, Vec2 anchor, TruckBuild values, bool front)
    {
        var obj = ObjectTemplate.CreateChild(root, name);
        obj.Tag = Tags.Wheel;
        obj.Transform.LocalPosition = anchor;
        var wheel = obj.AddComponent<Rigidbody2D>();
        wheel.Mass = values.WheelMass;
        wheel.AngularDamping = values.WheelAngularDamping;
        var tyre = obj.AddComponent<CircleCollider2D>();
        tyre.Radius = values.WheelRadius;
        tyre.Material = new PhysicsMaterial2D("Tyre", friction: values.TyreFriction);
        AddLook(obj, "Look", TruckLook.Wheel(values.WheelRadius));

        // Both sensors reach past the tyre, so they overlap a surface the tyre merely rests on.
        // With a wheel radius of 0.4 the dirt sensor is 0.46 and the trap sensor 0.42, so dirt
        // registers slightly earlier.
        var dirt = Sensor(obj, name + "DirtSensor", values.WheelRadius + 0.06f);
        var trap = Sensor(obj, name + "TrapSensor", values.WheelRadius + 0.02f);
        // Front and rear use separate component types, so each reaction knows its wheel without
        // comparing names.
        if (front)
        {
            dirt.AddComponent<DirtTriggerFr>();
            trap.AddComponent<FrWheelCrash>().sndCar = CrashClips.Create(engine);
        }
        else
        {
            dirt.AddComponent<DirtTrigger>();
            trap.AddComponent<RrWheelCrash>().sndCar = CrashClips.Create(engine);
        }

        // The joint sits on the root and its anchor equals the wheel's local position, so the
        // wheel starts where the joint holds it. At 90 degrees the suspension travels along the
        // body's vertical. Only the torque limit is set here; the motor speed is left to whoever
        // drives the joint.
        var joint = root.AddComponent<WheelJoint2D>();
        joint.Anchor = anchor;
        joint.ConnectedBody = wheel;
        joint.SuspensionAngle = 90f;
        joint.SuspensionFrequency = values.SuspensionFrequency;
        joint.SuspensionDampingRatio = values.SuspensionDamping;
        joint.MaxMotorTorque = values.MaxMotorTorque;
        return (wheel, joint);
    }

    /// <summary>
    /// As a child of the wheel the circle travels with it, and as a trigger it detects overlaps
    /// without pushing back. It carries the wheel tag too, so tag checks treat it like the tyre.
    /// </summary>
    private static GameObject Sensor(GameObject wheel, string name, float radius)
    {
        var obj = ObjectTemplate.CreateChild(wheel, name);
        obj.Tag = Tags.Wheel;
        var circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = true;
        return obj;
    }

    /// <summary>
    /// Holds a fixed spot in truck space. For the dirt points that is the wheel's lowest point,
    /// shifted 0.25 backwards: anchor (1, -0.3) with radius 0.4 gives (0.75, -0.7).
    /// </summary>
    private static Transform AddPoint(GameObject root, string name, Vec2 local)
    {
        var point = ObjectTemplate.CreateChild(root, name);
        point.Transform.LocalPosition = local;
        return point.Transform;
    }

    /// <summary>
    /// The emitter is left at the root's origin; the matching dirt point is passed separately. A
    /// steady 40 a second living 0.6 seconds is about 24 particles, well under the cap.
    /// </summary>
    private static ParticleEmitter AddDirt(GameObject root, string name)
    {
        var emitter = ObjectTemplate.CreateChild(root, name).AddComponent<ParticleEmitter>();
        emitter.StartColor = DirtColor;
        emitter.Emission.RateOverTime = 40f;
        emitter.StartLifetime = 0.6f;
        emitter.StartSpeedMin = 1.5f;
        emitter.StartSpeedMax = 3.5f;
        emitter.StartSizeMin = 0.06f;
        emitter.StartSizeMax = 0.16f;
        emitter.Direction = new Vec2(-0.8f, 0.6f).Normalized;
        emitter.SpreadAngle = 35f;
        emitter.Gravity = new Vec3(0f, -9f, 0f);
        emitter.MaxParticles = 200;
        return emitter;
    }

    /// <summary>
    /// The outlet lies 0.05 behind the chassis, whose rear edge is at x -1.25. Positive gravity
    /// makes the smoke rise, and 18 a second for 1.1 seconds keeps about 20 alive.
    /// </summary>
    private static ParticleEmitter AddSmoke(GameObject root)
    {
        var obj = ObjectTemplate.CreateChild(root, "Exhaust");
        obj.Transform.LocalPosition = new Vec3(-1.3f, -0.12f, 0.02f);
        var smoke = obj.AddComponent<ParticleEmitter>();
        smoke.StartColor = new Color(0.35f, 0.35f, 0.38f, 0.45f);
        smoke.Emission.RateOverTime = 18f;
        smoke.StartLifetime = 1.1f;
        smoke.StartSpeedMin = 0.4f;
        smoke.StartSpeedMax = 0.9f;
        smoke.StartSizeMin = 0.1f;
        smoke.StartSizeMax = 0.25f;
        smoke.Direction = new Vec2(-1f, 0.5f).Normalized;
        smoke.SpreadAngle = 25f;
        smoke.Gravity = new Vec3(0f, 0.6f, 0f);
        smoke.MaxParticles = 120;
        return smoke;
    }

    /// <summary>
    /// The loop starts by itself at a very low pitch. The source is not among the returned parts,
    /// so a caller without the solo controller must fetch it from the root to change the pitch.
    /// </summary>
    private static void AddEngineSound(GameEngine owner, GameObject root)
    {
        var engine = root.AddComponent<AudioSource>();
        engine.Clip = EngineClip.Create(owner);
        engine.Loop = true;
        engine.PlayOnAwake = true;
        engine.Volume = 0.5f;
        engine.Pitch = 0.1f;
    }

    /// <summary>
    /// The trigger spans x ±1.35 and y -0.33 to 0.57, reaching 0.1 past each chassis end and 0.07
    /// below it, so it meets obstacles there before the solid box does.
    /// </summary>
    private static void AddImpactSensor(GameObject root)
    {
        var sensor = ObjectTemplate.CreateChild(root, "ImpactSensor");
        var box = sensor.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(2.7f, 0.9f);
        box.Offset = new Vec2(0f, 0.12f);
        box.IsTrigger = true;
        sensor.AddComponent<ImpactParticle>().Effect = ImpactEffect.Create();
    }

    /// <summary>
    /// The mesh hangs on a child, so it follows its parent's motion; a wheel's look therefore turns
    /// with the wheel.
    /// </summary>
    private static void AddLook(GameObject parent, string name, (Mesh Mesh, Material[] Materials) look)
    {
        var obj = ObjectTemplate.CreateChild(parent, name);
        obj.AddComponent<MeshFilter>().Mesh = look.Mesh;
        obj.AddComponent<MeshRenderer>().Materials = look.Materials;
    }
}
