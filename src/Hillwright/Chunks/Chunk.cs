using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Hillwright.Data;
using Hillwright.Utils;

namespace Hillwright.Chunks;

/// <summary>The live scene object of one stretch of ground: its points, render mesh and collider.</summary>
public sealed class Chunk
{
    public const string chunkName = "Chunk";

    public TerrainData terrainData;
    public GameObject chunkObject;
    public MeshFilter meshFilter;
    public MeshRenderer meshRenderer;
    public List<Vec3> points = [];
    public int chunkIndex;
    public int chunksSize;

    public Chunk(TerrainData terrainData, Transform transform, List<Vec3> points, int chunkIndex, int chunksSize)
    {
        this.terrainData = terrainData;
        var engine = transform.GameObject.Engine
            ?? throw new InvalidOperationException($"'{transform.GameObject.Name}' is a template; chunks need a live terrain object.");
        chunkObject = new GameObject(chunkName, engine);
        chunkObject.Transform.SetParent(transform, worldPositionStays: true);
        chunkObject.Transform.LocalPosition = Vec3.Zero;
        meshRenderer = chunkObject.AddComponent<MeshRenderer>();
        // Chunks lie side by side along the ground and never cover each other.
        meshRenderer.DrawGroup = transform;
        meshFilter = chunkObject.AddComponent<MeshFilter>();
        Update(points, chunkIndex, chunksSize);
    }

    /// <summary>Called after every rebuild, so the pool knows its x order may have changed.</summary>
    internal Action? PointsChanged { get; set; }

    public void Update(List<Vec3> points, int chunkIndex, int chunksSize)
    {
        PointsChanged?.Invoke();
        this.points = points;
        this.chunkIndex = chunkIndex;
        this.chunksSize = chunksSize;
        GenerateMesh();
        GenerateCollider();
    }

    public void GenerateMesh()
    {
        var combined = ChunkMesh.GenerateMesh(chunkIndex, chunksSize, points, terrainData);
        meshFilter.Mesh = combined.mesh;
        meshRenderer.Materials = combined.materials!;
    }

    public void GenerateCollider()
    {
        if (terrainData.collider == TerrainData.Collider.ThreeD)
        {
            DestroyNow(chunkObject.GetComponent<EdgeCollider2D>());
            var meshCollider = chunkObject.GetComponent<MeshCollider>() ?? chunkObject.AddComponent<MeshCollider>();
            meshCollider.SharedMesh = meshFilter.Mesh;
            meshCollider.Material = terrainData.physicMaterial;
        }
        else
        {
            DestroyNow(chunkObject.GetComponent<MeshCollider>());
            var edge = chunkObject.GetComponent<EdgeCollider2D>() ?? chunkObject.AddComponent<EdgeCollider2D>();
            // Every assignment rebuilds the physics shape, so the material goes first and only when it changed.
            if (!ReferenceEquals(edge.Material, terrainData.physicMaterial2D))
            {
                edge.Material = terrainData.physicMaterial2D;
            }

            edge.Points = EdgePoints(points);
        }
    }

    private static Vec2[] EdgePoints(List<Vec3> points)
    {
        var edge = new Vec2[points.Count];
        for (var i = 0; i < edge.Length; i++)
        {
            edge[i] = points[i].XY;
        }

        return edge;
    }

    /// <summary>Destroys the chunk's object and everything below it (its decoration clones).</summary>
    public void Delete() => DestroyNow(chunkObject);

    private void DestroyNow(EngineObject? target)
    {
        if (target is not null)
        {
            chunkObject.Engine?.DestroyImmediate(target);
        }
    }
}
