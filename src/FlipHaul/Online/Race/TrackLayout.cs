using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace FlipHaul.Online.Race;

/// <summary>
/// Where a track's race pieces stand along its loop ("track.json" beside its terrain records): the
/// loop's length (its end joins its start), the finish line, the checkpoints in race order and the
/// first of the eight spawn places with the gap between them, the drop points that get a platform
/// piece each race and the wheel traps. Positions are x along the course.
/// </summary>
public sealed record TrackLayout
{
    public const string FileName = "track.json";
    public const int SpawnPlaces = 8;

    public string name { get; init; } = string.Empty;

    /// <summary>The stage code of the look the track borrows ("SM", "WT", "CT", "WW").</summary>
    public string stage { get; init; } = "SM";

    public float lapLength { get; init; } = 300f;

    public float finishX { get; init; } = 8f;

    public float[] checkpoints { get; init; } = [75f, 150f, 225f];

    public float spawnX { get; init; } = 11f;

    public float spawnSpacing { get; init; } = 1.5f;

    /// <summary>Where platform pieces are dropped, at most eight.</summary>
    public float[] dropPoints { get; init; } = [];

    /// <summary>Where wheel traps lie on the ground.</summary>
    public float[] traps { get; init; } = [];

    /// <summary>Room kept clear after the last spawn place and before the loop's end, where pieces would meet the start or the join.</summary>
    public const float StartClearance = 3f;
    public const float JoinClearance = 6f;

    /// <summary>
    /// How far a trap keeps from checkpoints, the finish line and drop points: a reset puts the truck
    /// at a checkpoint or the finish line, and one landing on a trap would lose its wheels again at once.
    /// </summary>
    public const float TrapClearance = 6f;

    /// <summary>Drop points stand this far apart, so the widest pieces never overlap.</summary>
    public const float DropSpacing = 12f;

    [JsonIgnore]
    public IEnumerable<float> SpawnXs => Enumerable.Range(0, SpawnPlaces).Select(i => spawnX + (i * spawnSpacing));

    /// <summary>
    /// Why the layout cannot be raced, or null: every piece must lie inside the loop, the
    /// checkpoints in increasing order after the spawn places, the finish before the spawn places.
    /// </summary>
    public string? Fault()
    {
        if (!(lapLength > 0f) || !float.IsFinite(lapLength))
        {
            return $"the lap length {lapLength} is not a positive length";
        }

        var lastSpawn = spawnX + ((SpawnPlaces - 1) * spawnSpacing);
        if (!(finishX > 0f && finishX < spawnX && spawnSpacing >= 0f && lastSpawn < lapLength))
        {
            return $"the finish ({finishX}) and the spawn places ({spawnX} to {lastSpawn}) do not lie in order inside the loop of {lapLength}";
        }

        var previous = lastSpawn;
        foreach (var x in checkpoints)
        {
            if (!(x > previous && x < lapLength))
            {
                return $"checkpoint at {x} is not after {previous} and inside the loop of {lapLength}";
            }

            previous = x;
        }

        return checkpoints.Length == 0 ? "the track has no checkpoint" : PiecesFault(lastSpawn);
    }

    private string? PiecesFault(float lastSpawn)
    {
        if (dropPoints.Length > Track.MaxDropPoints)
        {
            return $"the track has {dropPoints.Length} drop points, more than {Track.MaxDropPoints}";
        }

        var (from, to) = (lastSpawn + StartClearance, lapLength - JoinClearance);
        foreach (var (kind, x) in dropPoints.Select(x => ("drop point", x)).Concat(traps.Select(x => ("trap", x))))
        {
            if (!(x > from && x < to))
            {
                return $"the {kind} at {x} is not between {from} and {to}";
            }
        }

        var sorted = dropPoints.Order().ToArray();
        for (var i = 1; i < sorted.Length; i++)
        {
            if (sorted[i] - sorted[i - 1] < DropSpacing)
            {
                return $"the drop points at {sorted[i - 1]} and {sorted[i]} are closer than {DropSpacing}";
            }
        }

        var kept = checkpoints.Append(finishX).Concat(dropPoints).ToArray();
        foreach (var trap in traps)
        {
            if (kept.FirstOrDefault(x => MathF.Abs(x - trap) < TrapClearance, float.NaN) is var near && !float.IsNaN(near))
            {
                return $"the trap at {trap} is closer than {TrapClearance} to a checkpoint, the finish line or a drop point at {near}";
            }
        }

        return null;
    }

    /// <summary>Reads the layout; a missing, unreadable or unraceable file is logged and gives null.</summary>
    public static TrackLayout? Load(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var path = Path.Combine(folder, FileName);
        try
        {
            var layout = JsonSerializer.Deserialize<TrackLayout>(File.ReadAllText(path));
            if (layout is null)
            {
                log.Error($"Track layout '{path}' is empty");
                return null;
            }

            if (layout.Fault() is { } fault)
            {
                log.Error($"Track layout '{path}' cannot be raced: {fault}");
                return null;
            }

            return layout;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            log.Error($"Track layout '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
