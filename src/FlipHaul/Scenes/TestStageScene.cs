using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Gameplay;
using FlipHaul.Managers;
using FlipHaul.Services;

namespace FlipHaul.Scenes;

/// <summary>
/// A short practice stage to try the driving on: rolling hills, a jump over a spike trap, a crate
/// to crash into and a finish line scored as the Summer stage.
/// </summary>
public static class TestStageScene
{
    public const string Name = "test-stage";
    public const int BuildIndex = 5;
    public const float GroundBottom = -12f;
    public const float FinishX = 190f;
    public static readonly Vec2 TruckStart = new(2f, 1.0f);
    public static readonly Vec2 TrapPoint = new(84f, 0f);
    public static readonly Vec2 CratePoint = new(110f, 0f);

    /// <summary>The ground line, left to right: hills, a kicker, a flat landing with the trap beyond reach, more hills.</summary>
    public static Vec2[] GroundProfile()
    {
        var points = new List<Vec2> { new(-30f, 0f), new(-30f, 6f), new(-28f, 0.5f), new(-26f, 0f) };
        points.AddRange(Hill(12f, 34f, 3.5f));
        points.AddRange(Hill(40f, 56f, 2f));
        points.AddRange([new(62f, 0f), new(68f, 2.2f), new(69f, 2.4f), new(70f, 0f)]);
        points.AddRange(Hill(134f, 150f, 2.5f));
        points.AddRange(Hill(156f, 178f, 4f));
        points.AddRange([new(FinishX + 30f, 0f), new(FinishX + 32f, 6f)]);
        return [.. points];
    }

    public static void Build(GameEngine engine, Scene scene)
    {
        AddCamera(engine);
        ResourceManager.GetInstance(engine)!.hudPrefabSolo = CarInputSolo.CreateTemplate();
        new GameObject("Score reporter", engine).AddComponent<InGameService>();
        AddHud(engine);
        AddGround(engine, GroundProfile());
        StageProps.SpikeTrap(engine, TrapPoint);
        StageProps.Crate(engine, CratePoint);
        StageProps.FinishLine(engine, new Vec2(FinishX, 0f), StageCodes.Summer);
        engine.Instantiate(TruckFactory.Create(), TruckStart, Quat.Identity);
    }

    private static IEnumerable<Vec2> Hill(float from, float to, float height, int steps = 10)
    {
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            yield return new Vec2(MathUtil.LerpUnclamped(from, to, t), height * 0.5f * (1f - MathF.Cos(MathF.Tau * t)));
        }
    }

    private static void AddHud(GameEngine engine) => UIScriptSolo.Create(engine);

    private static void AddCamera(GameEngine engine)
    {
        var obj = new GameObject(CameraObjectHide.MainCameraName, engine) { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vec3(TruckStart.X, TruckStart.Y, -10f);
        var camera = obj.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.55f, 0.78f, 0.95f);
        obj.AddComponent<AudioListener>();
        obj.AddComponent<SmoothFollow2D>();
    }

    /// <summary>Ground in chunks of about ten units, as the terrain builder makes it.</summary>
    private static void AddGround(GameEngine engine, Vec2[] profile)
    {
        var chunk = new List<Vec2> { profile[0] };
        var index = 0;
        for (var i = 1; i < profile.Length; i++)
        {
            chunk.Add(profile[i]);
            if (profile[i].X - chunk[0].X >= 10f || i == profile.Length - 1)
            {
                StageProps.GroundChunk(engine, $"Ground chunk {index++}", chunk, GroundBottom);
                chunk = [profile[i]];
            }
        }
    }
}
