using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Components;
using FlipHaul.Identity;

namespace FlipHaul.Online.Race;

/// <summary>
/// The platform pieces a track drops at its drop points: fixed ramps, tables and bumps of the
/// ground, tagged "Ground" so wheels throw dirt on them. Each piece's origin is where it meets the
/// ground; a foundation reaches a unit below it, so a piece on a slope leaves no gap to fall into.
/// They never move, so every machine's copy stands exactly where the others' do.
/// </summary>
public static class TrackPlatforms
{
    public const float Foundation = 1f;

    private static readonly Color Concrete = new(0.62f, 0.62f, 0.6f);
    private static readonly Color Stripe = new(0.95f, 0.75f, 0.1f);

    /// <summary>The pieces in the order the networked choice counts them.</summary>
    public static ObjectTemplate[] All() => [Ramp(), Table(), Kicker(), Bumps()];

    /// <summary>A long wedge that throws the truck up and over its steep back.</summary>
    public static ObjectTemplate Ramp() => Piece("Ramp", [new(-3.2f, -Foundation), new(1.4f, -Foundation), new(1.4f, 1.3f), new(1.2f, 1.3f), new(-3.2f, 0f)]);

    /// <summary>Up a slope, along a flat deck and down again.</summary>
    public static ObjectTemplate Table() => Piece("Table", [new(-4.5f, -Foundation), new(4.5f, -Foundation), new(4.5f, 0f), new(1.5f, 1.2f), new(-1.5f, 1.2f), new(-4.5f, 0f)]);

    /// <summary>A short, steep kicker for a quick flip.</summary>
    public static ObjectTemplate Kicker() => Piece("Kicker", [new(-1.6f, -Foundation), new(0.6f, -Foundation), new(0.6f, 0.9f), new(0.4f, 0.9f), new(-1.6f, 0f)]);

    /// <summary>A low hump that unsettles a fast truck.</summary>
    public static ObjectTemplate Bumps() => Piece("Bumps", [new(-1.6f, -Foundation), new(1.6f, -Foundation), new(1.6f, 0f), new(0.5f, 0.5f), new(-0.5f, 0.5f), new(-1.6f, 0f)]);

    private static ObjectTemplate Piece(string name, Vec2[] shape) => new(name, root =>
    {
        root.Tag = Tags.Ground;
        root.AddComponent<PolygonCollider2D>().Points = shape;
        var look = new FlatMeshBuilder().Polygon(Concrete, -0.02f, shape);
        var top = shape.Where(p => p.Y > -Foundation).ToArray();
        for (var i = 1; i < top.Length; i++)
        {
            look.Bar(Stripe, -0.03f, top[i - 1] + new Vec2(0f, -0.12f), top[i] + new Vec2(0f, -0.12f), 0.1f);
        }

        var (mesh, materials) = look.Build(name);
        root.AddComponent<MeshFilter>().Mesh = mesh;
        root.AddComponent<MeshRenderer>().Materials = materials;
    });
}
