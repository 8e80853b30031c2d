using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Components;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Stage;

/// <summary>Builds the pieces a stage places along its ground: ground chunks, wheel traps, obstacles and the finish line.</summary>
public static class StageProps
{
    public static readonly Color Grass = new(0.36f, 0.68f, 0.25f);
    public static readonly Color Earth = new(0.52f, 0.36f, 0.22f);
    public static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    public static readonly Color Wood = new(0.72f, 0.5f, 0.26f);
    public static readonly Color Trim = new(0.2f, 0.2f, 0.22f);
    public static readonly Color Shine = new(0.85f, 0.87f, 0.9f);

    /// <summary>A chunk of ground: an edge collider along the points tagged "Ground", drawn as grass over earth down to <paramref name="bottom"/>.</summary>
    public static GameObject GroundChunk(GameEngine engine, string name, IReadOnlyList<Vec2> points, float bottom)
    {
        var obj = new GameObject(name, engine) { Tag = Tags.Ground };
        obj.AddComponent<EdgeCollider2D>().Points = [.. points];
        var look = new FlatMeshBuilder();
        for (var i = 1; i < points.Count; i++)
        {
            var (a, b) = (points[i - 1], points[i]);
            look.Polygon(Earth, 0.1f, new(a.X, bottom), a, b, new(b.X, bottom));
            look.Polygon(Grass, 0.05f, a + new Vec2(0f, -0.35f), a, b, b + new Vec2(0f, -0.35f));
        }

        AddLook(obj, look.Build(name));
        return obj;
    }

    public const string SpikeTrapName = "SpikeTrap";
    public const string CrateName = "Crate";
    public const string FinishLineName = "FinishLine";

    /// <summary>A row of spikes tagged "Trap" on the ground at a point: a wheel that touches it comes off.</summary>
    public static GameObject SpikeTrap(GameEngine engine, Vec2 groundPoint, float width = 1.2f) =>
        Place(new GameObject("Spike trap", engine), groundPoint, obj => BuildSpikeTrap(obj, width));

    public static ObjectTemplate SpikeTrapTemplate(float width = 1.2f) => new(SpikeTrapName, root => BuildSpikeTrap(root, width));

    /// <summary>A heavy crate tagged "Car": it crashes with a sound, shakes the camera and a hard hit counts a wreck.</summary>
    public static GameObject Crate(GameEngine engine, Vec2 groundPoint, float size = 0.8f) =>
        Place(new GameObject(CrateName, engine), groundPoint, obj => BuildCrate(engine, obj, size));

    /// <summary>The crate as a decoration template: its origin is its bottom, so it stands on the ground where it is placed.</summary>
    public static ObjectTemplate CrateTemplate(GameEngine engine, float size = 0.8f) => new(CrateName, root => BuildCrate(engine, root, size));

    /// <summary>The finish line: a tall trigger with a chequered banner, carrying the stage's code.</summary>
    public static FinishTrigger FinishLine(GameEngine engine, Vec2 groundPoint, string stage)
    {
        var obj = Place(new GameObject("Finish line", engine), groundPoint, o => BuildFinishLine(o, stage));
        return obj.GetComponent<FinishTrigger>()!;
    }

    public static ObjectTemplate FinishLineTemplate(string stage) => new(FinishLineName, root => BuildFinishLine(root, stage));

    private static GameObject Place(GameObject obj, Vec2 groundPoint, Action<GameObject> build)
    {
        obj.Transform.Position = groundPoint;
        build(obj);
        return obj;
    }

    private static void BuildSpikeTrap(GameObject obj, float width)
    {
        obj.Tag = Tags.Trap;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(width, 0.35f);
        box.Offset = new Vec2(0f, 0.17f);
        box.IsTrigger = true;
        var look = new FlatMeshBuilder().Rectangle(Trim, -0.1f, -width / 2f - 0.08f, -0.1f, width / 2f + 0.08f, 0.1f);
        for (var x = -width / 2f; x < width / 2f - 0.05f; x += 0.2f)
        {
            look.Polygon(Steel, -0.11f, new(x, 0.05f), new(x + 0.1f, 0.42f), new(x + 0.2f, 0.05f));
            look.Polygon(Shine, -0.12f, new(x + 0.06f, 0.1f), new(x + 0.1f, 0.38f), new(x + 0.11f, 0.1f));
        }

        AddLook(obj, look.Build("Spikes"));
    }

    private static void BuildCrate(GameEngine engine, GameObject obj, float size)
    {
        obj.Tag = Tags.Car;
        var h = size / 2f;
        var body = obj.AddComponent<Rigidbody2D>();
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(size, size);
        box.Offset = new Vec2(0f, h);
        body.Mass = 1.2f;
        obj.AddComponent<CarColTrigger>().sndCar = CrashClips.Create(engine);
        obj.AddComponent<WreckOnImpact>();
        obj.AddComponent<FreezeOverHiddenGround>();
        AddLook(obj, new FlatMeshBuilder()
            .Rectangle(Earth, 0f, -h, 0f, h, size)
            .Rectangle(Wood, -0.005f, -h + 0.05f, 0.05f, h - 0.05f, size - 0.05f)
            .Bar(Earth, -0.01f, new(-h + 0.08f, 0.08f), new(h - 0.08f, size - 0.08f), 0.12f)
            .Bar(Earth, -0.01f, new(-h + 0.08f, size - 0.08f), new(h - 0.08f, 0.08f), 0.12f)
            .Build("Crate"));
    }

    private static void BuildFinishLine(GameObject obj, string stage)
    {
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(1f, 12f);
        box.Offset = new Vec2(0f, 6f);
        box.IsTrigger = true;
        obj.AddComponent<FinishTrigger>().Stage = stage;
        AddLook(obj, FinishBanner());
    }

    /// <summary>The chequered banner on two poles, standing on the ground at its origin.</summary>
    public static (Mesh Mesh, Material[] Materials) FinishBanner()
    {
        var look = new FlatMeshBuilder()
            .Rectangle(Trim, 0.31f, -2.65f, -0.3f, -2.35f, 4.25f)
            .Rectangle(Color.White, 0.3f, -2.6f, -0.3f, -2.4f, 4.2f)
            .Rectangle(Trim, 0.31f, 2.35f, -0.3f, 2.65f, 4.25f)
            .Rectangle(Color.White, 0.3f, 2.4f, -0.3f, 2.6f, 4.2f);
        for (var i = 0; i < 10; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x = -2.4f + i * 0.48f;
                var colour = (i + row) % 2 == 0 ? Color.Black : Color.White;
                look.Rectangle(colour, 0.29f, x, 3.4f + row * 0.4f, x + 0.48f, 3.8f + row * 0.4f);
            }
        }

        return look.Build("Finish banner");
    }

    private static void AddLook(GameObject obj, (Mesh Mesh, Material[] Materials) look)
    {
        obj.AddComponent<MeshFilter>().Mesh = look.Mesh;
        obj.AddComponent<MeshRenderer>().Materials = look.Materials;
    }
}
