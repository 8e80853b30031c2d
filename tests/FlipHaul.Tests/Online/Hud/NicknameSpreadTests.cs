/*
 * Checks how overlapping name labels are pushed apart, first as plain arithmetic and then in a
 * running race. The theory feeds label bottoms to NicknameSpread.Lifts, compares the lifts with a
 * table and tests the placed labels pairwise for overlap. The fact runs a host and two clients,
 * puts both labels' targets at one point and reads the rectangles that result on the host's
 * screen. Both measure against Size, and the fact goes on to check draw order and fading.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Online.Hud;

namespace FlipHaul.Tests.Online.Hud;

/// <summary>Floating nicknames side by side never overlap, and never hide under the lap card.</summary>
public sealed class NicknameSpreadTests
{
    private static readonly Vec2 Size = new(220f, 38f);
    /// <summary>
    /// The lift of a label that shares its height with the one it must clear: one label height plus
    /// the gap.
    /// </summary>
    private const float Step = 38f + NicknameSpread.Gap;

    /// <summary>
    /// Of two labels at equal height the earlier keeps its place. With bottoms at 120 and 100 the
    /// lower stays and the upper must reach 100 + Step, hence a lift of Step - 20. In the row at x
    /// 100, 250 and 400, neighbours are 150 apart, less than the width of 220, but the outer two
    /// are 300 apart, so the third needs no lift.
    /// </summary>
    public static TheoryData<string, float[], float[]> Cases => new()
    {
        // label bottoms as x, y pairs; the lifts expected for each
        { "one label", [100f, 100f], [0f] },
        { "far apart", [100f, 100f, 400f, 100f], [0f, 0f] },
        { "on one spot", [100f, 100f, 100f, 100f], [0f, Step] },
        { "side by side", [100f, 100f, 250f, 100f], [0f, Step] },
        { "three in a row, the outer two clear", [100f, 100f, 250f, 100f, 400f, 100f], [0f, Step, 0f] },
        { "three close together", [100f, 100f, 180f, 100f, 260f, 100f], [0f, Step, 2f * Step] },
        { "three on a spot", [500f, 50f, 500f, 50f, 500f, 50f], [0f, Step, 2f * Step] },
        { "the higher one steps up", [100f, 120f, 150f, 100f], [Step - 20f, 0f] },
        { "already clear above", [100f, 100f, 100f, 200f], [0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Labels_that_would_overlap_are_lifted_just_clear_of_each_other(string what, float[] coordinates, float[] expected)
    {
        var bottoms = Enumerable.Range(0, coordinates.Length / 2).Select(i => new Vec2(coordinates[2 * i], coordinates[2 * i + 1])).ToArray();

        var lifts = NicknameSpread.Lifts(bottoms, Size);

        Assert.True(expected.Zip(lifts).All(p => MathF.Abs(p.First - p.Second) < 0.01f), $"{what}: {string.Join(", ", lifts)}");
        var placed = bottoms.Select((b, i) => b + new Vec2(0f, lifts[i])).ToArray();
        for (var a = 0; a < placed.Length; a++)
        {
            for (var b = a + 1; b < placed.Length; b++)
            {
                // Two labels overlap only when they are closer than a full size on both axes;
                // touching edges pass.
                Assert.False(MathF.Abs(placed[a].X - placed[b].X) < Size.X && MathF.Abs(placed[a].Y - placed[b].Y) < Size.Y, $"{what}: labels {a} and {b} overlap");
            }
        }
    }

    [Fact]
    public void Two_trucks_at_one_spot_show_both_names_one_over_the_other_above_the_hud_and_the_names_step_aside_for_the_results()
    {
        using var race = new HudRace("Ann", ["Bob", "Cid"]);
        var ann = race.Host;
        var spot = HudRace.OwnCar(ann).Transform.Position;
        var camera = new GameObject("Camera", ann.Engine).AddComponent<Engine.Rendering.Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 8f;
        camera.Transform.Position = new Vec3(spot.X, spot.Y, -10f);
        race.Rig.StepAll(2);
        var nicknames = HudRace.NicknamesOf(ann);
        var labels = nicknames.Labels.Values.ToArray();
        Assert.Equal(2, labels.Length);
        Assert.NotNull(nicknames.GetComponent<Canvas>()!.RenderCamera);

        // Both trucks on the host's spot of the first's: their names would lie on one another.
        foreach (var label in labels)
        {
            // Moves what the label follows, not the label, so its position still comes from the
            // nickname code.
            label.target!.Position = spot;
        }

        ann.Engine.MakeCurrent();
        ann.Host.Step();
        ann.Host.Step();
        var rects = labels.Select(l => l.GetComponent<RectTransform>()!.Rect).ToArray();
        Assert.True(MathF.Abs(rects[0].Center.X - rects[1].Center.X) < 1f, "the names follow one spot");
        // The X centers agree, so only a full label height between the Y centers keeps the names
        // apart.
        Assert.True(MathF.Abs(rects[0].Center.Y - rects[1].Center.Y) >= Size.Y, $"the names overlap: {rects[0]} and {rects[1]}");

        var hud = HudRace.HudOf(ann);
        Assert.True(nicknames.GetComponent<Canvas>()!.SortOrder > hud.GetComponent<Canvas>()!.SortOrder, "names are drawn under the lap card");
        hud.ShowEndRaceScreen();
        ann.Host.Step();
        Assert.Equal(0f, nicknames.GetComponent<CanvasGroup>()!.Alpha);
    }
}
