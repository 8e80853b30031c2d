using System.Text.Json;
using Engine.Core;
using Engine.Mathematics;
using Hillwright.Generators;

namespace FlipHaul.Stage;

/// <summary>
/// A stage's course record ("course.json") beside its terrain records: the finish-line code, where
/// the truck starts and where the finish stands, and the props along the ground.
/// </summary>
public sealed class StageCourse
{
    public const string FileName = "course.json";

    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    public string stage = string.Empty;
    public float startX = 4f;
    public float finishX;
    public List<StageCourseProp> props = [];

    /// <summary>The course in the folder; null when the folder has none, which is no fault (the records may place the finish).</summary>
    public static StageCourse? Load(GameEngine engine, string folder, string stageCode)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<StageCourse>(File.ReadAllText(path), Json) ?? throw new JsonException("the file holds null");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
        {
            engine.Log.Error($"Course record '{path}' cannot be read ({ex.Message}); the stage has no props and a finish at x = 100.");
            return new StageCourse { stage = stageCode, finishX = 100f };
        }
    }

    /// <summary>Stands every prop and the finish line on the ground, each tilted to the slope under it.</summary>
    public void Place(GameEngine engine, EditableTerrainGenerator? terrain)
    {
        foreach (var prop in props)
        {
            var ground = GroundPoint(terrain, prop.X);
            var ahead = GroundPoint(terrain, prop.X + 0.5f);
            var slope = MathF.Atan2(ahead.Y - ground.Y, ahead.X - ground.X) * MathUtil.Rad2Deg;
            StageCourseProps.Place(engine, prop, ground, slope);
        }

        StageProps.FinishLine(engine, GroundPoint(terrain, finishX), stage);
    }

    private static Vec2 GroundPoint(EditableTerrainGenerator? terrain, float x) => new(x, StageTerrain.GroundHeight(terrain, x));
}
