/*
 * Builds the truck's body and wheel as flat coloured meshes, each returned with its materials.
 * Both methods chain shapes into a new FlatMeshBuilder, so calls share only the colour constants.
 * Overlapping shapes get different depth values, stepping down from the underlying layer to the
 * details on top.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace FlipHaul.Gameplay;

/// <summary>The truck's drawn shapes: a red pick-up with a cab and a bed, and spoked wheels whose turning shows.</summary>
public static class TruckLook
{
    public static readonly Color Paint = new(0.86f, 0.18f, 0.14f);
    public static readonly Color DarkPaint = new(0.62f, 0.1f, 0.08f);
    public static readonly Color Glass = new(0.6f, 0.82f, 0.95f);
    public static readonly Color Trim = new(0.16f, 0.16f, 0.18f);
    public static readonly Color Chrome = new(0.82f, 0.84f, 0.86f);
    public static readonly Color Lamp = new(1f, 0.92f, 0.5f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    public static readonly Color Rim = new(0.7f, 0.72f, 0.75f);
    public static readonly Color Hub = new(0.95f, 0.75f, 0.15f);

    /// <summary>
    /// Fixed coordinates around the origin, with the lamp at the positive x end. The cab's base at
    /// 0.14 dips below the lower body's top at 0.16, so no gap shows between them.
    /// </summary>
    public static (Mesh Mesh, Material[] Materials) Body() => new FlatMeshBuilder()
        .Rectangle(Trim, 0.02f, -1.25f, -0.3f, 1.25f, -0.12f)
        .Polygon(Paint, 0f, new(-1.25f, -0.14f), new(-1.25f, 0.16f), new(1.12f, 0.16f), new(1.28f, 0.02f), new(1.28f, -0.14f))
        .Polygon(Paint, 0f, new(0.05f, 0.14f), new(0.22f, 0.62f), new(0.86f, 0.62f), new(1.06f, 0.14f))
        .Polygon(Glass, -0.01f, new(0.3f, 0.2f), new(0.42f, 0.53f), new(0.8f, 0.53f), new(0.95f, 0.2f))
        .Rectangle(DarkPaint, -0.01f, -1.18f, 0.05f, -0.05f, 0.13f)
        .Rectangle(DarkPaint, -0.01f, -0.85f, -0.12f, -0.79f, 0.13f)
        .Rectangle(Chrome, -0.01f, 1.18f, -0.26f, 1.32f, -0.14f)
        .Rectangle(Lamp, -0.02f, 1.16f, -0.02f, 1.28f, 0.08f)
        .Rectangle(Trim, -0.01f, -1.34f, -0.18f, -1.25f, -0.08f)
        .Build("Truck body");

    public static (Mesh Mesh, Material[] Materials) Wheel(float radius)
    {
        var builder = new FlatMeshBuilder()
            .Circle(Tyre, -0.05f, Vec2.Zero, radius, 24)
            .Circle(Rim, -0.06f, Vec2.Zero, radius * 0.62f, 20);
        // Five spokes stand 72 degrees apart. Their tips at 0.58 of the radius stay inside the
        // rim's 0.62: radius 0.5 gives 0.29 against 0.31.
        for (var i = 0; i < 5; i++)
        {
            var angle = i * MathF.Tau / 5f;
            var tip = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * (radius * 0.58f);
            builder.Bar(Trim, -0.07f, Vec2.Zero, tip, radius * 0.14f);
        }

        // The hub goes on last, at the lowest depth value, over the point where the spokes meet.
        return builder.Circle(Hub, -0.08f, Vec2.Zero, radius * 0.2f, 12).Build("Truck wheel");
    }
}
