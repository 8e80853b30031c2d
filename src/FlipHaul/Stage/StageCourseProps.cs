/*
 * Turns one course record entry into objects standing at a given ground point. `Place` picks the
 * builder by kind: spike traps and crates come from `StageProps`, while drops, ramps and barriers
 * are built here. A drop hands templates for loose bodies to a `DropP`; ramps and barriers get a
 * collider without a rigid body and carry the ground tag. `Look` gives the shapes built here their
 * mesh and materials.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Components;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Stage;

/// <summary>The course props a stage places by its course record: traps, crates, random drops, ramps and barriers.</summary>
public static class StageCourseProps
{
    private static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Stripe = new(0.95f, 0.75f, 0.1f);
    private static readonly Color BarrelRed = new(0.75f, 0.2f, 0.12f);

    /// <summary>
    /// Only the spike trap is turned to the slope; the other kinds ignore `slopeDegrees`. Kinds
    /// match by exact case, and an unknown one is logged and skipped so the rest of the course is
    /// still placed.
    /// </summary>
    public static void Place(GameEngine engine, StageCourseProp prop, Vec2 ground, float slopeDegrees)
    {
        switch (prop.Kind)
        {
            case "SpikeTrap":
                StageProps.SpikeTrap(engine, ground, 1.6f).Transform.Rotation = Quat.FromAngle(slopeDegrees);
                break;
            case "Crate":
                StageProps.Crate(engine, ground);
                break;
            case "Drop":
                RandomDrop(engine, ground);
                break;
            case "Ramp":
                Ramp(engine, ground);
                break;
            case "Barrier":
                Barrier(engine, ground);
                break;
            default:
                engine.Log.Warning($"The course has a prop of unknown kind '{prop.Kind}' at x = {prop.X}; it is left out.");
                break;
        }
    }

    /// <summary>Something falls from above onto the road: a crate, a barrel or a pair of crates, picked at random each run.</summary>
    private static void RandomDrop(GameEngine engine, Vec2 ground)
    {
        var obj = new GameObject("Random drop", engine);
        // The drop point hangs 7 units over the road: ground at y = 3 puts it at y = 10.
        obj.Transform.Position = ground + new Vec2(0f, 7f);
        obj.AddComponent<DropP>().P = [CrateTemplate(engine, 0.8f), BarrelTemplate(engine), CrateTemplate(engine, 1.1f)];
    }

    /// <summary>
    /// `size` is the full edge length and the root is the crate's centre, so the collider and the
    /// drawn square agree: 1.1 spans -0.55 to 0.55 both ways.
    /// </summary>
    private static ObjectTemplate CrateTemplate(GameEngine engine, float size) => new("Falling crate", root =>
    {
        root.Tag = Tags.Car;
        var body = root.AddComponent<Rigidbody2D>();
        body.Mass = 1.2f;
        root.AddComponent<BoxCollider2D>().Size = new Vec2(size, size);
        root.AddComponent<CarColTrigger>().sndCar = CrashClips.Create(engine);
        root.AddComponent<WreckOnImpact>();
        root.AddComponent<FreezeOverHiddenGround>();
        var h = size / 2f;
        Look(root, new FlatMeshBuilder()
            .Rectangle(StageProps.Wood, 0f, -h, -h, h, h)
            .Bar(StageProps.Earth, -0.01f, new(-h + 0.08f, -h + 0.08f), new(h - 0.08f, h - 0.08f), 0.12f)
            .Build("Crate"));
    });

    private static ObjectTemplate BarrelTemplate(GameEngine engine) => new("Falling barrel", root =>
    {
        root.Tag = Tags.Car;
        var body = root.AddComponent<Rigidbody2D>();
        body.Mass = 1.5f;
        // Must equal the radius of the red circle below, or the barrel would roll on an edge that
        // is not the drawn one.
        root.AddComponent<CircleCollider2D>().Radius = 0.45f;
        root.AddComponent<CarColTrigger>().sndCar = CrashClips.Create(engine);
        root.AddComponent<WreckOnImpact>();
        root.AddComponent<FreezeOverHiddenGround>();
        Look(root, new FlatMeshBuilder()
            .Circle(BarrelRed, 0f, Vec2.Zero, 0.45f, 20)
            .Circle(Stripe, -0.01f, Vec2.Zero, 0.2f, 14)
            .Build("Barrel"));
    });

    /// <summary>A street ramp: a fixed wedge of the ground that throws the truck up.</summary>
    private static void Ramp(GameEngine engine, Vec2 ground)
    {
        var obj = new GameObject("Ramp", engine) { Tag = Tags.Ground };
        obj.Transform.Position = ground;
        // Collider and picture share these points. The face climbs 1.8 over 4.2 units towards +x,
        // about 23 degrees, then a 0.2 flat lip ends in a vertical drop.
        Vec2[] shape = [new(-3f, 0f), new(1.2f, 1.8f), new(1.4f, 1.8f), new(1.4f, 0f)];
        obj.AddComponent<PolygonCollider2D>().Points = shape;
        Look(obj, new FlatMeshBuilder()
            .Polygon(Concrete, -0.02f, shape)
            .Bar(Stripe, -0.03f, new(-2.8f, 0.1f), new(1.25f, 1.75f), 0.12f)
            .Build("Ramp"));
    }

    /// <summary>A low concrete block to hop over or crash into.</summary>
    private static void Barrier(GameEngine engine, Vec2 ground)
    {
        var obj = new GameObject("Barrier", engine) { Tag = Tags.Ground };
        obj.Transform.Position = ground;
        obj.AddComponent<BoxCollider2D>().Size = new Vec2(1.4f, 0.7f);
        // Half the box height, which lifts the centred box so that its underside rests on the
        // ground point.
        obj.GetComponent<BoxCollider2D>()!.Offset = new Vec2(0f, 0.35f);
        Look(obj, new FlatMeshBuilder()
            .Polygon(Concrete, -0.02f, new(-0.7f, 0f), new(-0.45f, 0.7f), new(0.45f, 0.7f), new(0.7f, 0f))
            .Rectangle(Stripe, -0.03f, -0.5f, 0.35f, 0.5f, 0.5f)
            .Build("Barrier"));
    }

    /// <summary>
    /// Takes both halves of one `Build` result together, because materials are matched to the
    /// mesh's submeshes by index.
    /// </summary>
    private static void Look(GameObject obj, (Mesh Mesh, Material[] Materials) look)
    {
        obj.AddComponent<MeshFilter>().Mesh = look.Mesh;
        obj.AddComponent<MeshRenderer>().Materials = look.Materials;
    }
}
