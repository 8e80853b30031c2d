/*
 * Gives each terrain test its own headless engine, a terrain object and two templates, together
 * with builders for terrain data and level ground. Pool turns x spans into point rows with Line
 * and inserts them in order into a ChunkPool under the terrain's transform. The Near overloads
 * compare vectors by distance, so rounding in float arithmetic does not fail a test.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Chunks;
using Hillwright.Data;

namespace Hillwright.Tests;

/// <summary>A headless engine with one terrain object and helpers to build ground on it.</summary>
internal sealed class TerrainWorld
{
    public TerrainWorld()
    {
        Host = new HeadlessHost();
        // Host has to be set first, because the terrain object is created in its engine.
        Terrain = new GameObject("Terrain", Host.Engine);
        Tree = new ObjectTemplate("Tree", root => root.Transform.LocalScale = new Vec3(2f, 2f, 2f));
        Rock = new ObjectTemplate("Rock", _ => { });
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public GameObject Terrain { get; }

    public ObjectTemplate Tree { get; }

    public ObjectTemplate Rock { get; }

    public static TerrainData AllSides(bool cap = false, bool flat = false)
    {
        var data = new TerrainData { flatBotttom = flat };
        var i = 0;
        foreach (var (name, side) in data.Sides())
        {
            side.enabled = true;
            // Dividing by 6f gives a fractional red value that differs from side to side: 0 for
            // the first, about 0.167 for the second.
            side.material = new Material(name, new Color(i++ / 6f, 0.5f, 0.5f));
        }

        data.cap.enabled = cap;
        data.cap.material = new Material("cap", Color.White);
        return data;
    }

    /// <summary>A pool of straight level chunks, each given by its first and last x, sampled every unit.</summary>
    public ChunkPool Pool(TerrainData data, params (float From, float To)[] spans)
    {
        // Without spans nothing is inserted, which is how a test gets an empty pool.
        var pool = new ChunkPool(data, Terrain.Transform);
        for (var k = 0; k < spans.Length; k++)
        {
            pool.InsertChunk(Line(spans[k].From, spans[k].To), k, spans.Length);
        }

        return pool;
    }

    public static List<Vec3> Line(float from, float to, float y = 0f)
    {
        var points = new List<Vec3>();
        // The end is left out here and added once below, so it is exact and not doubled: 0 to 2.5
        // gives 0, 1, 2, 2.5. If from is not below to, the row is the single point at to.
        for (var x = from; x < to; x += 1f)
        {
            points.Add(new Vec3(x, y, 0f));
        }

        points.Add(new Vec3(to, y, 0f));
        return points;
    }

    public static void Near(Vec3 expected, Vec3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static void Near(Vec2 expected, Vec2 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vec2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}
