using Engine.Core;
using Engine.Mathematics;
using Hillwright.Chunks;
using Hillwright.Data;

namespace Hillwright.Prefabs;

/// <summary>
/// One placed decoration: stands <see cref="offset"/> above the ground at its x and hangs below the
/// chunk that holds that x, so it is culled with it.
/// </summary>
public sealed class Clone
{
    public TerrainData terrainData;
    public ChunkPool chunkPool;
    public GameObject gameObject;
    public float offset;

    public Clone(TerrainData terrainData, ChunkPool chunkPool, ObjectTemplate gameObject, Vec3 position, Quat rotation, float offset)
    {
        this.terrainData = terrainData;
        this.chunkPool = chunkPool;
        var parent = chunkPool.GetTransform();
        var engine = parent.GameObject.Engine
            ?? throw new InvalidOperationException($"'{parent.GameObject.Name}' is a template; clones need a live terrain object.");
        this.gameObject = engine.Instantiate(gameObject, Vec3.Zero, Quat.Identity);
        // Chunk objects sit at the terrain's origin, so hanging the copy straight below the chunk that
        // will hold it means the same local placement and spares a move between long child lists.
        this.gameObject.Transform.SetParent(HolderOf(position.X) ?? parent, worldPositionStays: true);
        this.gameObject.Transform.LocalPosition = position;
        this.gameObject.Transform.LocalRotation = UsableRotation(rotation);
        this.offset = offset;
        Adjust();
    }

    public Transform Transform => gameObject.Transform;

    /// <summary>Places the clone on the ground at position.x; the requested y is replaced by the ground height plus offset.</summary>
    public void Update(Vec3 position, Quat rotation, Vec3 scale, float offset)
    {
        this.offset = offset;
        var ground = chunkPool.GetFixedPosition(position.X);
        var z = MathUtil.Clamp(position.Z, 0f, terrainData.width);
        Transform.LocalPosition = new Vec3(ground.X, ground.Y + offset, z);
        Transform.LocalRotation = UsableRotation(rotation);
        Transform.LocalScale = scale;
        ParentToChunk();
    }

    /// <summary>Snaps the clone back onto the ground where it stands.</summary>
    public void Adjust() => Update(Transform.LocalPosition, Transform.LocalRotation, Transform.LocalScale, offset);

    public void ParentToChunk()
    {
        var index = chunkPool.GetChunkIndex(Transform.LocalPosition.X);
        var chunk = chunkPool.chunks[index];
        Transform.SetParent(chunk.chunkObject.Transform, worldPositionStays: true);
    }

    /// <summary>
    /// A new clone record holds the all-zero rotation, which is no rotation at all; it (and any
    /// other that cannot be normalised) stands for none.
    /// </summary>
    public static Quat UsableRotation(Quat rotation)
    {
        var lengthSquared = rotation.X * rotation.X + rotation.Y * rotation.Y + rotation.Z * rotation.Z + rotation.W * rotation.W;
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? rotation : Quat.Identity;
    }

    private Transform? HolderOf(float x)
    {
        if (chunkPool.chunks.Count == 0)
        {
            return null;
        }

        var index = chunkPool.GetChunkIndex(chunkPool.GetFixedPosition(x).X);
        return index < 0 ? null : chunkPool.chunks[index].chunkObject.Transform;
    }

    public void Delete() => gameObject.Engine?.DestroyImmediate(gameObject);
}
