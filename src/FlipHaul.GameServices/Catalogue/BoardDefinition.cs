namespace FlipHaul.GameServices.Catalogue;

/// <summary>
/// A leaderboard: its id, the title its screen shows, what it counts and the largest value a player
/// can reach on it. A board with a <paramref name="Stage"/> ranks checked best times of that stage
/// scene in physics steps: lower is better, and it takes only runs the server replayed. A board
/// with a <paramref name="Day"/> as well is that day's daily run: the distance of checked runs in
/// centimetres, higher is better.
/// </summary>
public sealed record BoardDefinition(string Id, string Title, string Counts, long MaxValue, string? Stage = null, string? Day = null)
{
    public bool LowerIsBetter => Stage is not null && Day is null;

    public bool TakesCheckedRuns => Stage is not null;
}
