/*
 * Builds a small showcase scene entirely in code, with no gameplay input. Build runs once per load
 * and calls one helper per object, in an order that matters only where one object is handed to
 * another. The dust emitter goes to the crate's ImpactDust, which fires it on hard landings, and
 * that ImpactDust goes to the DemoOverlay. GroundTop is the shared height that ties the ground
 * mesh, its collider, the sparks and the foot of the flag pole together.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Identity;

namespace FlipHaul.Scenes;

/// <summary>
/// The first scene: a camera over a strip of textured ground, a crate that falls onto the ground's edge collider and bounces,
/// the game's name standing in the world, a screen panel of text, dust and a drifting plume of sparks.
/// </summary>
public static class EngineDemoScene
{
    public const string Name = "engine-demo";
    public const int BuildIndex = BuildIndices.EngineDemo;

    /// <summary>
    /// World height of the ground's surface. The crate's drop height and the flag's upper points
    /// are absolute numbers, so they do not follow a change here.
    /// </summary>
    private const float GroundTop = 0f;

    public static void Build(GameEngine engine, Scene scene)
    {
        AddCamera(engine);
        AddSun(engine);
        AddGround(engine);
        // The emitter has to exist before the crate, whose ImpactDust takes a reference to it.
        var dust = AddDust(engine);
        var box = AddCrate(engine, dust);
        AddSparks(engine);
        AddFlagPole(engine);
        AddTitle(engine);
        var overlay = new GameObject("Overlay", engine).AddComponent<DemoOverlay>();
        overlay.box = box;
    }

    private static void AddCamera(GameEngine engine)
    {
        var obj = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(0f, 2.5f, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
    }

    private static void AddSun(GameEngine engine)
    {
        var obj = new GameObject("Sun", engine);
        obj.Transform.Position = new Vec3(22f, 15f, 30f);
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Texture = DemoTextures.Disc();
        sprite.Color = new Color(1f, 0.93f, 0.55f);
        sprite.Size = new Vec2(5f, 5f);
        sprite.SortingOrder = -10;
    }

    private static void AddGround(GameEngine engine)
    {
        var obj = new GameObject("Ground", engine);
        // The slab spans x -40 to 40 and y -12 to GroundTop, with its front face at z -1 and its
        // back edge at z 6, so the crate's plane at z 0 lies on the grass.
        obj.AddComponent<MeshFilter>().Mesh = GroundMesh.Build(-40f, 40f, -12f, GroundTop, -1f, 6f);
        // The front face's texture coordinates run from 0 to 1, so the scale is the number of
        // repeats: 80 units / 20 and 12 units / 3 both give 4, which keeps the dirt tiles square.
        var dirt = new Material("Earth", Color.White, DemoTextures.Dirt()) { TextureScale = new Vec2(20f, 3f), Unlit = false };
        var grass = new Material("Grass", new Color(0.36f, 0.7f, 0.27f)) { Unlit = false };
        // The order follows the mesh's submeshes: 0 is the front face, 1 the top. Swapping them
        // would put grass on the front.
        obj.AddComponent<MeshRenderer>().Materials = [dirt, grass];
        // Physics meets only this line, not the mesh, so its ends and height must match the slab's
        // left, right and top.
        obj.AddComponent<EdgeCollider2D>().Points = [new Vec2(-40f, GroundTop), new Vec2(40f, GroundTop)];
    }

    /// <summary>
    /// Returns the ImpactDust rather than the crate, because the overlay holds on to that
    /// component.
    /// </summary>
    private static ImpactDust AddCrate(GameEngine engine, ParticleEmitter dust)
    {
        var obj = new GameObject("Crate", engine);
        obj.Transform.Position = new Vec3(-1.5f, 7f, 0f);
        obj.Transform.LocalAngle = 20f;
        var sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Texture = DemoTextures.Crate();
        sprite.Size = new Vec2(1.4f, 1.4f);
        var body = obj.AddComponent<Rigidbody2D>();
        body.Mass = 20f;
        var collider = obj.AddComponent<BoxCollider2D>();
        // Same size as the sprite, so the drawn crate touches the ground where the collider does.
        collider.Size = new Vec2(1.4f, 1.4f);
        collider.Material = new PhysicsMaterial2D("Crate", friction: 0.6f, bounciness: 0.45f);
        var impacts = obj.AddComponent<ImpactDust>();
        impacts.dust = dust;
        return impacts;
    }

    private static ParticleEmitter AddDust(GameEngine engine)
    {
        var emitter = new GameObject("Dust", engine).AddComponent<ParticleEmitter>();
        // Continuous emission is off; particles come only from ImpactDust's Emit calls, which ask
        // for four per unit of impact speed, so a hit at 5 units per second asks for 20.
        emitter.Emission.Enabled = false;
        emitter.StartColor = new Color(0.72f, 0.6f, 0.45f, 0.8f);
        emitter.StartLifetime = 0.9f;
        emitter.StartSpeedMin = 1f;
        emitter.StartSpeedMax = 3f;
        emitter.StartSizeMin = 0.15f;
        emitter.StartSizeMax = 0.35f;
        emitter.SpreadAngle = 150f;
        emitter.Gravity = new Vec3(0f, -3f, 0f);
        emitter.SortingOrder = 1;
        return emitter;
    }

    private static void AddSparks(GameEngine engine)
    {
        var obj = new GameObject("Sparks", engine);
        obj.Transform.Position = new Vec3(4.5f, GroundTop, 0.5f);
        var emitter = obj.AddComponent<ParticleEmitter>();
        // At 40 particles a second living 1.6 seconds each, about 64 are alive once the plume is
        // steady.
        emitter.Emission.RateOverTime = 40f;
        emitter.StartColor = new Color(1f, 0.55f, 0.1f);
        emitter.StartLifetime = 1.6f;
        emitter.StartSpeedMin = 2.5f;
        emitter.StartSpeedMax = 4.5f;
        emitter.StartSizeMin = 0.12f;
        emitter.StartSizeMax = 0.25f;
        emitter.SpreadAngle = 40f;
        emitter.Gravity = new Vec3(0.6f, -2.5f, 0f);
    }

    private static void AddFlagPole(GameEngine engine)
    {
        var line = new GameObject("Flag", engine).AddComponent<LineRenderer>();
        // One unbroken line: up the pole from the ground to 3.2, out to the flag's tip at x 8.7,
        // then back to the pole at 2.6, which closes the pennant against it.
        line.Points = [new(7.5f, GroundTop, 0f), new(7.5f, 3.2f, 0f), new(8.7f, 2.9f, 0f), new(7.5f, 2.6f, 0f)];
        line.Width = 0.08f;
        line.Color = new Color(0.9f, 0.15f, 0.15f);
    }

    private static void AddTitle(GameEngine engine)
    {
        var obj = new GameObject("Title", engine);
        obj.Transform.Position = new Vec3(0f, 4.8f, 1f);
        var text = obj.AddComponent<WorldText>();
        text.Text = "FlipHaul";
        text.FontSize = 1.6f;
        text.Style = FontStyle.Bold;
        text.Color = Color.White;
        text.OutlineWidth = 0.04f;
        text.OutlineColor = new Color(0.1f, 0.15f, 0.3f);
    }
}
