using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Generators;

namespace FlipHaul.Bench;

/// <summary>The records the terrain benchmarks build from: hills of a given length with every side, and clones along them.</summary>
public static class TerrainFixtures
{
    public static readonly ObjectTemplate Tree = new("Tree", root => root.AddComponent<MeshRenderer>());

    /// <summary>A fresh terrain object with its records set, not yet loaded: hills of <paramref name="curves"/> curves, four clones on each.</summary>
    public static EditableTerrainGenerator NewTerrain(GameEngine engine, int curves)
    {
        var generator = new GameObject("Terrain", engine).AddComponent<EditableTerrainGenerator>();
        generator.terrainData = AllSides();
        generator.splineData = Hills(curves);
        generator.prefabPoolData = Clones(curves * 4);
        return generator;
    }

    /// <summary>Destroys the previous terrain object, if any, steps a frame past it and makes a fresh one as <see cref="NewTerrain"/> does.</summary>
    public static EditableTerrainGenerator ReplaceTerrain(HeadlessHost host, EditableTerrainGenerator? previous, int curves)
    {
        host.Engine.DestroyImmediate(previous?.GameObject);
        host.Step(1);
        return NewTerrain(host.Engine, curves);
    }

    public static TerrainData AllSides()
    {
        var data = new TerrainData { collider = TerrainData.Collider.TwoD, flatBotttom = true };
        foreach (var (name, side) in data.Sides())
        {
            side.enabled = true;
            side.material = new Material(name, Color.White);
        }

        data.cap.enabled = true;
        return data;
    }

    /// <summary>Curves three units wide rising and falling by one unit, with mirrored joints.</summary>
    public static SplineData Hills(int curves)
    {
        var spline = new SplineData { controlPoints = [Vec3.Zero], controlPointModes = [ControlPointMode.Free] };
        for (var k = 0; k < curves; k++)
        {
            var x = k * 3f;
            var y = k % 2 == 0 ? 1f : 0f;
            spline.controlPoints.AddRange([new Vec3(x + 1, y, 0), new Vec3(x + 2, y, 0), new Vec3(x + 3, y, 0)]);
            spline.controlPointModes.Add(ControlPointMode.Free);
        }

        return spline;
    }

    public static PrefabPoolData Clones(int count)
    {
        var data = new PrefabData { prefabToClone = Tree };
        for (var i = 0; i < count; i++)
        {
            data.clonesData.Add(new CloneData { position = new Vec3(i * 0.75f + 0.3f, 0, 0.5f), rotation = Quat.Identity, scale = Vec3.One });
        }

        return new PrefabPoolData { prefabsData = [data] };
    }

    /// <summary>Throws unless the terrain was built: chunks with meshes and colliders, and four clones a curve.</summary>
    public static void CheckBuilt(string benchmark, EditableTerrainGenerator generator, int curves)
    {
        var chunks = generator.chunkPool?.chunks ?? [];
        var clones = generator.prefabPool?.prefabs.Sum(p => p.clones.Count) ?? 0;
        if (chunks.Count == 0 || clones != curves * 4)
        {
            throw new InvalidOperationException($"{benchmark} ({curves} curves): the terrain is not built: {chunks.Count} chunks and {clones} clones, where {curves * 4} clones were asked for.");
        }

        foreach (var chunk in chunks)
        {
            if (chunk.meshFilter.Mesh is not { Vertices.Length: > 0 } || chunk.chunkObject.GetComponent<Engine.Physics.Collider2D>() is null)
            {
                throw new InvalidOperationException($"{benchmark} ({curves} curves): chunk {chunk.chunkIndex} has no mesh or no collider.");
            }
        }
    }
}
