using Engine.Mathematics;

namespace FlipHaul.Online.Hud;

/// <summary>
/// Keeps floating nicknames apart: labels of one size, each placed by the middle of its lower edge,
/// are lifted just enough that no two overlap. The lowest keeps its place and each higher one goes
/// above the ones it would cover, so two trucks side by side show their names one over the other.
/// </summary>
public static class NicknameSpread
{
    public const float Gap = 4f;

    /// <summary>How far each label is lifted, in the order given.</summary>
    public static float[] Lifts(IReadOnlyList<Vec2> bottoms, Vec2 size)
    {
        ArgumentNullException.ThrowIfNull(bottoms);
        var lifts = new float[bottoms.Count];
        var order = Enumerable.Range(0, bottoms.Count).OrderBy(i => bottoms[i].Y).ThenBy(i => bottoms[i].X).ToArray();
        var placed = new List<Vec2>(bottoms.Count);
        foreach (var i in order)
        {
            var at = bottoms[i];
            // Each pass either clears every placed label or moves above one of them: at most one pass per label.
            for (var pass = 0; pass <= placed.Count; pass++)
            {
                var covered = placed.Where(p => Overlap(at, p, size)).Select(p => (float?)p.Y).Max();
                if (covered is not { } top)
                {
                    break;
                }

                at = new Vec2(at.X, top + size.Y + Gap);
            }

            lifts[i] = at.Y - bottoms[i].Y;
            placed.Add(at);
        }

        return lifts;
    }

    private static bool Overlap(Vec2 a, Vec2 b, Vec2 size) =>
        MathF.Abs(a.X - b.X) < size.X && MathF.Abs(a.Y - b.Y) < size.Y + Gap;
}
