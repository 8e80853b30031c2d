using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Driving;
using FlipHaul.Garage;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Tests.Driving;

/// <summary>A headless stage: scripted input, a main camera with the follow camera, edge ground and a truck.</summary>
public sealed class DrivingRig
{
    public DrivingRig(double frameSeconds = 0.02)
    {
        // Has to come first, since Engine reads through Host and everything after it is created in
        // that engine.
        Host = new HeadlessHost(frameSeconds);
        Input = new ScriptedInputSource();
        Engine.AddSubsystem(new InputSystem(Input));
        var cameraObject = new GameObject("Main Camera", Engine) { Tag = Camera.MainCameraTag };
        Camera = cameraObject.AddComponent<Camera>();
        Follow = cameraObject.AddComponent<SmoothFollow2D>();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public ScriptedInputSource Input { get; }

    public Camera Camera { get; }

    public SmoothFollow2D Follow { get; }

    public CarControllerSolo? Truck { get; private set; }

    /// <summary>
    /// Usable only after SpawnTruck; before that Truck is null and this throws.
    /// </summary>
    public Rigidbody2D Body => Truck!.Body!;

    /// <summary>
    /// Each call adds a separate ground object, so several stretches can be combined.
    /// </summary>
    public EdgeCollider2D Ground(params Vec2[] points)
    {
        var obj = new GameObject("Ground", Engine) { Tag = Tags.Ground };
        var edge = obj.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    public CarControllerSolo SpawnTruck(Vec2 position, TruckBuild? values = null)
    {
        var obj = Engine.Instantiate(TruckFactory.Create(Engine, values), position, Quat.Identity);
        Truck = obj.GetComponent<CarControllerSolo>()!;
        return Truck;
    }

    /// <summary>Flat ground from x = -50 to <paramref name="end"/>, and the standard truck resting on it at x = 0.</summary>
    public CarControllerSolo SpawnTruckOnFlatGround(float end = 400f)
    {
        Ground(new Vec2(-50f, 0f), new Vec2(end, 0f));
        return SpawnTruck(new Vec2(0f, RestHeight));
    }

    /// <summary>The height of the standard truck's origin when its wheels rest on ground at y = 0.</summary>
    public const float RestHeight = 0.9f;

    /// <summary>Steps whole frames for a span of game time.</summary>
    public void Run(double seconds) => Host.StepSeconds(seconds);
}
