/*
 * Checks how a chain of cubic Bezier curves is indexed, edited and cut into points. Control points
 * lie in one list with a joint at each multiple of 3 and handles between, so n curves take 3n + 1
 * points and n + 1 modes; inserting or deleting a curve must keep both lists in step. A joint's
 * mode ties its two handles together, and setting a mode or moving a point makes the spline
 * correct the opposite handle. SplineSegmenter then measures a curve and samples it at even steps
 * of t.
 */
using Engine.Mathematics;
using Hillwright.Data;
using Hillwright.Spline;

namespace Hillwright.Tests;

using Spline = Hillwright.Spline.Spline;

public class SplineTests
{
    /// <summary>Two curves: joints at x = 0, 3, 6, handles in between.</summary>
    private static Spline TwoCurves(ControlPointMode middle = ControlPointMode.Free) => new(
        [new(0, 0, 0), new(1, 1, 0), new(2, 1, 0), new(3, 0, 0), new(4, -1, 0), new(5, -1, 0), new(6, 0, 0)],
        [ControlPointMode.Free, middle, ControlPointMode.Aligned]);

    [Fact]
    public void A_spline_from_absent_lists_is_one_point_that_a_standard_curve_makes_three_units_long()
    {
        // A null list and an empty one both fall back to a single default entry. One point makes
        // no curve; the three points of the standard curve bring the count to four, which is one
        // curve.
        var spline = new Spline(null, []);
        Assert.Equal([Vec3.Zero], spline.controlPoints);
        Assert.Equal([ControlPointMode.Free], spline.controlPointModes);
        Assert.Equal(0, spline.GetCurveCount());

        var standard = spline.StandarCurve(0);
        Assert.Equal([new Vec3(1, 0, 0), new Vec3(2, 0, 0), new Vec3(3, 0, 0)], standard);
        spline.InsertCurve(0, standard);
        Assert.Equal(1, spline.GetCurveCount());
        Assert.Equal(new Vec3(3, 0, 0), spline.controlPoints[3]);
        Assert.Equal(3f, SplineSegmenter.GetCurveLength(spline, 0), 4);
    }

    [Fact]
    public void The_spline_edits_the_lists_it_is_given()
    {
        var points = new List<Vec3> { Vec3.Zero };
        var spline = new Spline(points, null);
        spline.InsertCurve(0, spline.StandarCurve(0));
        // The spline works on the caller's list in place, so whoever holds that list sees the
        // inserted points.
        Assert.Same(points, spline.controlPoints);
        Assert.Equal(4, points.Count);
    }

    /// <summary>
    /// The index is the point number divided by 3, held to the last curve: 5 / 3 gives 1, while 6 /
    /// 3 would give 2 and is brought back to 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    public void A_point_belongs_to_the_curve_that_leaves_it_and_the_last_joint_to_the_last_curve(int point, int curve) =>
        Assert.Equal(curve, TwoCurves().GetCurveIndex(point));

    /// <summary>
    /// A handle is itself the fixed point and the one across the joint is enforced; for a joint,
    /// the left handle is fixed. The result is not held to the list: point 5 gives 7 and joint 0
    /// gives -1, both outside the seven points, so a caller must check the index before using it.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 2, 4)]
    [InlineData(4, 3, 4, 2)]
    [InlineData(5, 6, 5, 7)]
    [InlineData(2, 3, 2, 4)]
    [InlineData(0, 0, -1, 1)]
    public void Middle_fixed_and_enforced_indices(int point, int middle, int fixedIndex, int enforced)
    {
        var spline = TwoCurves();
        Assert.Equal(middle, spline.GetMiddleControlPointIndex(point));
        Assert.Equal(fixedIndex, spline.GetFixedControlPointIndex(point));
        Assert.Equal(enforced, spline.GetEnforcedControlPointIndex(point));
    }

    /// <summary>
    /// The mode index is (point + 1) / 3, so points 2, 3 and 4 all read mode 1.
    /// </summary>
    [Theory]
    [InlineData(1, ControlPointMode.Free)]
    [InlineData(2, ControlPointMode.Mirrored)]
    [InlineData(4, ControlPointMode.Mirrored)]
    [InlineData(5, ControlPointMode.Aligned)]
    public void A_joint_shares_its_mode_with_the_handles_on_both_sides(int point, ControlPointMode mode) =>
        Assert.Equal(mode, TwoCurves(ControlPointMode.Mirrored).GetControlPointMode(point));

    [Fact]
    public void Mirrored_on_the_middle_joint_reflects_the_left_handle_into_the_right_one()
    {
        var spline = TwoCurves();
        // Writing to the list directly enforces nothing; the mode call below does, giving 2 * (3,
        // 0) - (2, 2) = (4, -2).
        spline.controlPoints[2] = new Vec3(2, 2, 0);
        spline.SetControlPointMode(3, ControlPointMode.Mirrored);
        Assert.Equal(new Vec3(4, -2, 0), spline.controlPoints[4]);
    }

    [Fact]
    public void Aligned_keeps_the_enforced_handle_at_its_own_distance_on_the_line_through_the_joint()
    {
        var spline = TwoCurves();
        // The right handle is placed 2 from the joint while the left one is about 1.41 away, so
        // Aligned, near (4.41, -1.41), can be told from Mirrored, which would give (4, -1).
        spline.controlPoints[4] = new Vec3(5, 0, 0);
        spline.SetControlPointMode(3, ControlPointMode.Aligned);
        // Fixed is the left handle (2, 1): the right handle goes on the line from it through (3, 0) at distance 2.
        var expected = new Vec3(3, 0, 0) + new Vec3(1, -1, 0).Normalized * 2f;
        TerrainWorld.Near(expected, spline.controlPoints[4]);
    }

    /// <summary>
    /// An end joint has a handle on one side only, so there is no opposite pair to correct.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void A_mode_on_the_first_or_last_joint_changes_only_the_stored_mode(int joint)
    {
        var spline = TwoCurves();
        var before = spline.controlPoints.ToList();
        spline.SetControlPointMode(joint, ControlPointMode.Mirrored);
        Assert.Equal(before, spline.controlPoints);
        Assert.Equal(ControlPointMode.Mirrored, spline.GetControlPointMode(joint));
    }

    [Fact]
    public void Moving_a_joint_carries_both_handles_and_enforces_its_mode()
    {
        var spline = TwoCurves(ControlPointMode.Mirrored);
        spline.SetControlPoint(3, new Vec3(3, 1, 0));
        Assert.Equal(new Vec3(2, 2, 0), spline.controlPoints[2]);
        Assert.Equal(new Vec3(4, 0, 0), spline.controlPoints[4]);
        // Moving a handle leaves the joint at (3, 1) and reflects through it: 2 * (3, 1) - (2, 3)
        // = (4, -1).
        spline.SetControlPoint(2, new Vec3(2, 3, 0));
        Assert.Equal(new Vec3(4, -1, 0), spline.controlPoints[4]);
    }

    [Fact]
    public void Inserting_a_standard_curve_at_the_start_shifts_the_old_ground_right_by_three()
    {
        var spline = TwoCurves(ControlPointMode.Mirrored);
        var old = spline.controlPoints.ToList();
        spline.InsertCurve(0, spline.StandarCurve(0));

        Assert.Equal(10, spline.controlPoints.Count);
        Assert.Equal(new Vec3(3, 0, 0), spline.controlPoints[3]);
        // The loop starts at 1 because the old first joint's shifted place, index 3, is checked
        // just above.
        for (var i = 1; i < old.Count; i++)
        {
            Assert.Equal(old[i] + new Vec3(3, 0, 0), spline.controlPoints[i + 3]);
        }

        Assert.Equal([ControlPointMode.Free, ControlPointMode.Free, ControlPointMode.Mirrored, ControlPointMode.Aligned], spline.controlPointModes);
    }

    [Fact]
    public void Deleting_the_last_curve_leaves_four_points_and_the_only_curve_leaves_nothing()
    {
        var spline = TwoCurves(ControlPointMode.Mirrored);
        spline.DeleteCurve(1);
        Assert.Equal(4, spline.controlPoints.Count);
        // The modes were Free, Mirrored, Aligned: the joint that becomes the new end does not keep
        // its Mirrored.
        Assert.Equal([ControlPointMode.Free, ControlPointMode.Free], spline.controlPointModes);

        // Deleting the only curve empties both lists, unlike a newly made spline, which has one
        // point.
        spline.DeleteCurve(0);
        Assert.Empty(spline.controlPoints);
        Assert.Empty(spline.controlPointModes);
    }

    [Fact]
    public void Deleting_the_first_curve_moves_the_rest_left_by_its_width()
    {
        var spline = TwoCurves();
        spline.DeleteCurve(0);
        Assert.Equal([new(0, 0, 0), new(1, -1, 0), new(2, -1, 0), new(3, 0, 0)], spline.controlPoints);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void Curve_indices_outside_the_spline_raise_the_lists_error(int curve)
    {
        var spline = TwoCurves();
        Assert.Throws<ArgumentOutOfRangeException>(() => spline.GetCurveControlPoints(curve));
    }

    [Fact]
    public void The_standard_curve_cut_at_a_quarter_gives_thirteen_points_evenly_spaced_in_t()
    {
        var spline = new Spline(null, null);
        spline.InsertCurve(0, spline.StandarCurve(0));
        var points = SplineSegmenter.GetCurvePoints(spline, 0, 0.25f);
        // A length of 3 cut at 0.25 gives 12 segments and so 13 points, with point i at t = i /
        // 12.
        Assert.Equal(13, points.Count);
        for (var i = 0; i < 12; i++)
        {
            TerrainWorld.Near(spline.GetCurvePoint(0, i / 12f), points[i]);
        }

        Assert.Equal(new Vec3(3, 0, 0), points[^1]);
    }

    /// <summary>
    /// A length of 3 holds no whole segment of 5, and a segment length of 0 is treated the same way
    /// instead of dividing by zero; both leave only the end joint. A length of 1 gives 3 segments
    /// and 4 points.
    /// </summary>
    [Theory]
    [InlineData(5f, 1)]
    [InlineData(0f, 1)]
    [InlineData(1f, 4)]
    public void A_curve_shorter_than_a_segment_is_cut_into_its_end_joint_alone(float segmentsLength, int count)
    {
        var spline = new Spline(null, null);
        spline.InsertCurve(0, spline.StandarCurve(0));
        var points = SplineSegmenter.GetCurvePoints(spline, 0, segmentsLength);
        Assert.Equal(count, points.Count);
        Assert.Equal(new Vec3(3, 0, 0), points[^1]);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 3f)]
    [InlineData(0.5f, 1.5f)]
    public void Bezier_clamps_t(float t, float x) =>
        Assert.Equal(x, Bezier.GetPoint(new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0), t).X, 5);

    [Fact]
    public void Left_and_right_offsets_are_zero_past_the_ends_and_for_coincident_points()
    {
        var spline = TwoCurves();
        Assert.Equal(Vec3.Zero, spline.GetLeftControlPoint(0));
        Assert.Equal(Vec3.Zero, spline.GetRightControlPoint(6));
        Assert.Equal(new Vec3(1, 1, 0), spline.GetRightControlPoint(0));
        // A handle this close to its joint gives no usable direction, so the offset is exactly
        // zero, not a tiny vector.
        spline.controlPoints[1] = new Vec3(0.000001f, 0, 0);
        Assert.Equal(Vec3.Zero, spline.GetRightControlPoint(0));
    }
}
