/*
 * Runs after deserialization, when TerrainAssetStore hands over the finished record, and picks the
 * checks by the record's runtime type. A check stops at its first fault and returns the field with
 * the problem, which the store turns into an exception naming the file; null means no fault was
 * found. The record may be changed on the way, since null lists are replaced in place.
 */
namespace Hillwright.Data.Storage;

/// <summary>
/// Checks a freshly read record for what the key-by-key reader cannot: null where a record or list
/// must be, and a spline whose lists do not fit together. Absent lists are filled with empty ones.
/// </summary>
internal static class TerrainAssetValidator
{
    public static (string Field, string Problem)? Check(object asset) => asset switch
    {
        TerrainData terrain => CheckTerrain(terrain),
        SplineData spline => CheckSpline(spline),
        PrefabPoolData pool => CheckPrefabPool(pool),
        EndlessPrefabPoolData pool => CheckEndlessPool(pool),
        PrefabRule rule => CheckRule(rule),
        _ => null,
    };

    private static (string, string)? CheckTerrain(TerrainData terrain)
    {
        foreach (var (name, side) in terrain.Sides())
        {
            if (side is null)
            {
                return (name, "must be a side record, not null");
            }
        }

        // The string enum converter also accepts plain numbers, so an undefined value can get this
        // far.
        if (!Enum.IsDefined(terrain.collider))
        {
            return ("collider", $"{(int)terrain.collider} is not a collider kind");
        }

        if (TerrainSegmentBudget.SizeProblem(terrain) is { } size)
        {
            return size;
        }

        return terrain.segmentsLength >= TerrainSegmentBudget.MinSegmentsLength
            ? null
            : ("segmentsLength", $"is {terrain.segmentsLength}; it must be at least {TerrainSegmentBudget.MinSegmentsLength}");
    }

    private static (string, string)? CheckSpline(SplineData spline)
    {
        // A missing key keeps the field's empty list, but an explicit null in the JSON overwrites
        // it.
        spline.controlPoints ??= [];
        spline.controlPointModes ??= [];
        var points = spline.controlPoints.Count;
        // With no point or a single one there is no curve, so the modes are not compared either.
        if (points <= 1)
        {
            return null;
        }

        // Neighbouring curves share a joint: 4 points make one curve, 7 make two, while 6 leave a
        // remainder of 2 and are refused.
        if ((points - 1) % 3 != 0)
        {
            return ("controlPoints", $"holds {points} points; a spline needs 3 × curves + 1");
        }

        // One mode per joint, both ends included: 7 points give 6 / 3 + 1 = 3.
        var modes = (points - 1) / 3 + 1;
        if (spline.controlPointModes.Count != modes)
        {
            return ("controlPointModes", $"holds {spline.controlPointModes.Count} modes; {points} points need {modes}");
        }

        for (var i = 0; i < modes; i++)
        {
            if (!Enum.IsDefined(spline.controlPointModes[i]))
            {
                return ($"controlPointModes[{i}]", $"{(int)spline.controlPointModes[i]} is not a mode");
            }
        }

        return null;
    }

    private static (string, string)? CheckPrefabPool(PrefabPoolData pool)
    {
        pool.prefabsData ??= [];
        for (var p = 0; p < pool.prefabsData.Count; p++)
        {
            var prefab = pool.prefabsData[p];
            if (prefab is null)
            {
                return ($"prefabsData[{p}]", "must be a decoration kind, not null");
            }

            prefab.clonesData ??= [];
            var empty = prefab.clonesData.IndexOf(null!);
            if (empty >= 0)
            {
                return ($"prefabsData[{p}].clonesData[{empty}]", "must be a clone record, not null");
            }
        }

        return null;
    }

    private static (string, string)? CheckEndlessPool(EndlessPrefabPoolData pool)
    {
        pool.endlessPrefabsData ??= [];
        // Only the entries themselves are checked; one with a null template or rule passes.
        var empty = pool.endlessPrefabsData.IndexOf(null!);
        return empty >= 0 ? ($"endlessPrefabsData[{empty}]", "must be a decoration rule entry, not null") : null;
    }

    private static (string, string)? CheckRule(PrefabRule rule)
    {
        // Equal sizes pass. Once this holds, a non-negative minimum below also guarantees a
        // non-negative maximum.
        if (rule.maxGroupSize < rule.minGroupSize)
        {
            return ("maxGroupSize", $"{rule.maxGroupSize} is below minGroupSize {rule.minGroupSize}");
        }

        return rule.minGroupSize < 0 ? ("minGroupSize", "must not be negative") : null;
    }
}
