using Engine.Mathematics;
using FlipHaul.Stage;
using Hillwright.Data;

namespace FlipHaul.Editor;

/// <summary>
/// Shapes a stage's ground as a chain of cubic curves, feature by feature, left to right: each
/// joint carries one slope, so the ground is smooth except where a feature asks for an edge (a
/// kicker's lip, a drop's brink). Also collects where the stage's props go.
/// </summary>
public sealed class StageSceneShaper
{
    private readonly List<Vec3> _points = [Vec3.Zero];
    private readonly List<ControlPointMode> _modes = [ControlPointMode.Free];
    private float _slope;

    public List<StageCourseProp> Props { get; } = [];

    public Vec2 End => new(_points[^1].X, _points[^1].Y);

    public StageSceneShaper Flat(float length) => Curve(length, 0f);

    /// <summary>A smooth rise and fall of the given height over the length.</summary>
    public StageSceneShaper Hill(float length, float height) => To(length / 2f, height, 0f).To(length / 2f, -height, 0f);

    /// <summary>A smooth dip, for valleys and canyons (negative depth digs below the current level).</summary>
    public StageSceneShaper Valley(float length, float depth) => Hill(length, -depth);

    /// <summary>A ramp that ends in a lip pointing up, a sharp fall behind it and a flat landing with something to clear.</summary>
    public StageSceneShaper Kicker(float length, float height, float gap, string? hazard = null)
    {
        To(length, height, 0.9f);
        To(1.2f, -height, 0f, edge: true);
        if (hazard is not null)
        {
            Prop(hazard, gap * 0.5f);
        }

        return Flat(gap);
    }

    /// <summary>A step down off a brink onto lower ground.</summary>
    public StageSceneShaper Drop(float height) => To(2f, -height, 0f, edge: true).Flat(4f);

    /// <summary>A prop that sits on the ground <paramref name="ahead"/> units past the current end.</summary>
    public StageSceneShaper Prop(string kind, float ahead = 0f)
    {
        Props.Add(new StageCourseProp(kind, End.X + ahead));
        return this;
    }

    /// <summary>Straight ground with props spread along it.</summary>
    public StageSceneShaper FlatWith(float length, params string[] kinds)
    {
        for (var i = 0; i < kinds.Length; i++)
        {
            Prop(kinds[i], length * (i + 1) / (kinds.Length + 1));
        }

        return Flat(length);
    }

    public SplineData ToSplineData() => new() { controlPoints = [.. _points], controlPointModes = [.. _modes] };

    /// <summary>One curve to a point <paramref name="dx"/> on and <paramref name="dy"/> up, arriving at <paramref name="slope"/>.</summary>
    private StageSceneShaper To(float dx, float dy, float slope, bool edge = false)
    {
        var start = _points[^1];
        var end = start + new Vec3(dx, dy, 0f);
        var startSlope = edge ? dy / dx : _slope;
        var third = dx / 3f;
        _points.Add(start + new Vec3(third, startSlope * third, 0f));
        _points.Add(end - new Vec3(third, slope * third, 0f));
        _points.Add(end);
        _modes.Add(ControlPointMode.Free);
        _slope = slope;
        return this;
    }

    private StageSceneShaper Curve(float length, float dy) => To(length, dy, 0f);
}
