/*
 * Builds the flat-coloured meshes of the truck, one for the body and one for a wheel, each
 * returned with its materials. Both methods chain shapes onto a FlatMeshBuilder, giving each a
 * colour, a depth and its outline in local units, and Build ends the chain. Depth decides which
 * shape covers which, so a moved or added shape needs a z that fits its neighbours. The body's
 * wheel wells are fixed circles of radius 0.5 centred at (-0.95, -0.42) and (0.95, -0.42), the
 * default wheel anchors in TruckBuild, while the wheel scales with the radius it is given.
 */
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Components;

namespace FlipHaul.Truck;

/// <summary>The truck's drawn shapes: a red pick-up with a cab, a bed and a roll bar, and spoked wheels whose turning shows.</summary>
public static class TruckLook
{
    public static readonly Color Paint = new(0.86f, 0.18f, 0.14f);
    public static readonly Color DarkPaint = new(0.62f, 0.1f, 0.08f);
    public static readonly Color Glass = new(0.6f, 0.82f, 0.95f);
    /// <summary>
    /// Shared by both meshes: the wheel wells and window frame of the body, and the spokes of the
    /// wheel.
    /// </summary>
    public static readonly Color Trim = new(0.16f, 0.16f, 0.18f);
    public static readonly Color Chrome = new(0.82f, 0.84f, 0.86f);
    public static readonly Color Lamp = new(1f, 0.92f, 0.5f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    public static readonly Color Rim = new(0.7f, 0.72f, 0.75f);
    public static readonly Color Hub = new(0.95f, 0.75f, 0.15f);
    public static readonly Color TyreWall = new(0.2f, 0.2f, 0.22f);
    /// <summary>
    /// Lies behind the paint and the tyre and shows only where it reaches past them, by 0.06 at the
    /// body's tail and 0.025 around a wheel.
    /// </summary>
    public static readonly Color Outline = new(0.1f, 0.05f, 0.05f);
    public static readonly Color LightPaint = new(0.98f, 0.4f, 0.3f);
    public static readonly Color Stripe = new(1f, 0.86f, 0.3f);
    /// <summary>
    /// The alpha of 0.55 lets the window glass behind it show through.
    /// </summary>
    public static readonly Color Glare = new(0.9f, 0.97f, 1f, 0.55f);
    public static readonly Color TailLamp = new(0.75f, 0.05f, 0.05f);

    /// <summary>
    /// Layers from back to front (lower z is nearer): a dark outline, the paint with a lit top
    /// band and a shaded bottom band, wheel wells, windows with a glare, a stripe, bumpers and lamps.
    /// </summary>
    public static (Mesh Mesh, Material[] Materials) Body() => new FlatMeshBuilder()
        .Polygon(Outline, 0.04f, new(-1.31f, -0.21f), new(-1.31f, 0.22f), new(1.15f, 0.22f), new(1.34f, 0.05f), new(1.34f, -0.21f))
        .Polygon(Outline, 0.04f, new(-0.01f, 0.12f), new(0.17f, 0.68f), new(0.9f, 0.68f), new(1.12f, 0.12f))
        .Rectangle(Trim, 0.035f, -1.2f, -0.32f, 1.2f, -0.14f)
        .Polygon(Paint, 0.03f, new(-1.25f, -0.15f), new(-1.25f, 0.16f), new(1.12f, 0.16f), new(1.28f, 0.02f), new(1.28f, -0.15f))
        .Polygon(Paint, 0.03f, new(0.05f, 0.14f), new(0.22f, 0.62f), new(0.86f, 0.62f), new(1.06f, 0.14f))
        .Rectangle(DarkPaint, 0.02f, -1.25f, -0.15f, 1.28f, -0.05f)
        .Rectangle(LightPaint, 0.02f, -1.25f, 0.1f, 0.06f, 0.16f)
        .Polygon(LightPaint, 0.02f, new(0.2f, 0.56f), new(0.22f, 0.62f), new(0.86f, 0.62f), new(0.88f, 0.56f))
        .Rectangle(Stripe, 0.015f, -1.25f, -0.01f, 1.24f, 0.04f)
        .Circle(Trim, 0.01f, new(-0.95f, -0.42f), 0.5f, 24)
        .Circle(Trim, 0.01f, new(0.95f, -0.42f), 0.5f, 24)
        .Polygon(Trim, 0.005f, new(0.27f, 0.18f), new(0.39f, 0.56f), new(0.83f, 0.56f), new(0.99f, 0.18f))
        .Polygon(Glass, 0f, new(0.31f, 0.21f), new(0.42f, 0.52f), new(0.8f, 0.52f), new(0.94f, 0.21f))
        .Polygon(Glare, -0.005f, new(0.43f, 0.22f), new(0.52f, 0.51f), new(0.6f, 0.51f), new(0.51f, 0.22f))
        .Bar(Trim, -0.01f, new(0.61f, 0.2f), new(0.61f, 0.54f), 0.05f)
        .Bar(DarkPaint, 0f, new(0.12f, -0.13f), new(0.12f, 0.12f), 0.025f)
        .Rectangle(Chrome, -0.01f, 0.66f, 0.06f, 0.8f, 0.09f)
        .Rectangle(DarkPaint, 0.01f, -1.2f, 0.16f, -0.02f, 0.2f)
        .Bar(Trim, 0f, new(-0.1f, 0.18f), new(-0.02f, 0.5f), 0.06f)
        .Bar(Trim, 0f, new(-0.02f, 0.5f), new(0.2f, 0.5f), 0.06f)
        .Rectangle(Outline, 0f, 1.16f, -0.3f, 1.38f, -0.1f)
        .Rectangle(Chrome, -0.01f, 1.18f, -0.28f, 1.36f, -0.12f)
        .Rectangle(Outline, 0f, -1.38f, -0.28f, -1.18f, -0.1f)
        .Rectangle(Chrome, -0.01f, -1.36f, -0.26f, -1.2f, -0.12f)
        .Rectangle(Lamp, -0.02f, 1.19f, -0.03f, 1.3f, 0.08f)
        .Rectangle(TailLamp, -0.02f, -1.3f, -0.02f, -1.22f, 0.1f)
        .Rectangle(Trim, 0f, -1.46f, -0.22f, -1.3f, -0.15f)
        .Build("Truck body");

    /// <summary>
    /// The radius is that of the tyre; the dark outline adds a fixed 0.025 that does not scale. At
    /// 0.42 the wheel reaches 0.445, which still fits inside a well of 0.5.
    /// </summary>
    public static (Mesh Mesh, Material[] Materials) Wheel(float radius)
    {
        // Each disc is smaller and nearer than the one before, so a ring of the earlier one stays
        // visible: at radius 0.42 the tyre shows from about 0.33 outwards.
        var builder = new FlatMeshBuilder()
            .Circle(Outline, -0.045f, Vec2.Zero, radius + 0.025f, 24)
            .Circle(Tyre, -0.05f, Vec2.Zero, radius, 24)
            .Circle(TyreWall, -0.055f, Vec2.Zero, radius * 0.78f, 24)
            .Circle(Rim, -0.06f, Vec2.Zero, radius * 0.62f, 20);
        // The spokes make the turning visible, since plain concentric discs look nearly the same
        // at every angle.
        for (var i = 0; i < 5; i++)
        {
            // Spokes stand 72 degrees apart, the first along +X.
            var angle = i * MathF.Tau / 5f;
            // Stops at 0.58 of the radius, inside the rim's 0.62.
            var tip = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * (radius * 0.58f);
            builder.Bar(Trim, -0.07f, Vec2.Zero, tip, radius * 0.14f);
        }

        // The hub goes nearest, covering the centre where the spokes meet.
        return builder.Circle(Hub, -0.08f, Vec2.Zero, radius * 0.2f, 12).Build("Truck wheel");
    }
}
