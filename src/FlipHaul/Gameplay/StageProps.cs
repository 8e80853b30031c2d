using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;

namespace FlipHaul.Gameplay;

/// <summary>Builds the pieces a stage places along its ground: ground chunks, wheel traps, obstacles and the finish line.</summary>
public static class StageProps
{
    public static readonly Color Grass = new(0.36f, 0.68f, 0.25f);
    public static readonly Color Earth = new(0.52f, 0.36f, 0.22f);
    public static readonly Color Steel = new(0.55f, 0.57f, 0.6f);
    public static readonly Color Wood = new(0.72f, 0.5f, 0.26f);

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

    /// <summary>A row of spikes tagged "Trap" on the ground at a point: a wheel that touches it comes off.</summary>
    public static GameObject SpikeTrap(GameEngine engine, Vec2 groundPoint, float width = 1.2f)
    {
        var obj = new GameObject("Spike trap", engine) { Tag = Tags.Trap };
        obj.Transform.Position = groundPoint;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(width, 0.35f);
        box.Offset = new Vec2(0f, 0.17f);
        box.IsTrigger = true;
        var look = new FlatMeshBuilder().Rectangle(Steel, -0.1f, -width / 2f, 0f, width / 2f, 0.08f);
        for (var x = -width / 2f; x < width / 2f - 0.05f; x += 0.2f)
        {
            look.Polygon(Steel, -0.1f, new(x, 0.05f), new(x + 0.1f, 0.4f), new(x + 0.2f, 0.05f));
        }

        AddLook(obj, look.Build("Spikes"));
        return obj;
    }

    /// <summary>A heavy crate tagged "Car": it crashes with a sound, shakes the camera and a hard hit counts a wreck.</summary>
    public static GameObject Crate(GameEngine engine, Vec2 groundPoint, float size = 0.8f)
    {
        var obj = new GameObject("Crate", engine) { Tag = Tags.Car };
        obj.Transform.Position = groundPoint + new Vec2(0f, size / 2f);
        var body = obj.AddComponent<Rigidbody2D>();
        obj.AddComponent<BoxCollider2D>().Size = new Vec2(size, size);
        body.Mass = 1.2f;
        obj.AddComponent<CarColTrigger>().sndCar = CrashSounds.Create();
        obj.AddComponent<WreckOnImpact>();
        var h = size / 2f;
        AddLook(obj, new FlatMeshBuilder()
            .Rectangle(Wood, 0f, -h, -h, h, h)
            .Bar(Earth, -0.01f, new(-h + 0.08f, -h + 0.08f), new(h - 0.08f, h - 0.08f), 0.12f)
            .Bar(Earth, -0.01f, new(-h + 0.08f, h - 0.08f), new(h - 0.08f, -h + 0.08f), 0.12f)
            .Build("Crate"));
        return obj;
    }

    /// <summary>The finish line: a tall trigger with a chequered banner, carrying the stage's code.</summary>
    public static FinishTrigger FinishLine(GameEngine engine, Vec2 groundPoint, string stage)
    {
        var obj = new GameObject("Finish line", engine);
        obj.Transform.Position = groundPoint;
        var box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vec2(1f, 12f);
        box.Offset = new Vec2(0f, 6f);
        box.IsTrigger = true;
        var finish = obj.AddComponent<FinishTrigger>();
        finish.Stage = stage;
        var look = new FlatMeshBuilder()
            .Rectangle(Color.White, 0.3f, -2.6f, 0f, -2.4f, 4.2f)
            .Rectangle(Color.White, 0.3f, 2.4f, 0f, 2.6f, 4.2f);
        for (var i = 0; i < 10; i++)
        {
            for (var row = 0; row < 2; row++)
            {
                var x = -2.4f + i * 0.48f;
                var colour = (i + row) % 2 == 0 ? Color.Black : Color.White;
                look.Rectangle(colour, 0.29f, x, 3.4f + row * 0.4f, x + 0.48f, 3.8f + row * 0.4f);
            }
        }

        AddLook(obj, look.Build("Finish banner"));
        return finish;
    }

    private static void AddLook(GameObject obj, (Mesh Mesh, Material[] Materials) look)
    {
        obj.AddComponent<MeshFilter>().Mesh = look.Mesh;
        obj.AddComponent<MeshRenderer>().Materials = look.Materials;
    }
}
