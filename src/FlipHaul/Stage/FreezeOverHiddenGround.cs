using Engine.Core;
using Engine.Physics;
using Hillwright.Generators;

namespace FlipHaul.Stage;

/// <summary>
/// Keeps a loose prop (a crate, a falling drop) out of the simulation while the ground under it is
/// switched off far from the camera. The terrain culls whole chunks, colliders included, so a crate
/// left to the physics there would drop through the world long before the truck arrived.
/// </summary>
public sealed class FreezeOverHiddenGround : Component
{
    private Rigidbody2D? _body;
    private EditableTerrainGenerator? _terrain;

    /// <summary>Whether the prop is being held where it is.</summary>
    public bool Frozen => _body is not null && _body && !_body.Simulated;

    /// <summary>Whether the ground chunk under a world x is switched on; true where there is no terrain or no chunk.</summary>
    public static bool GroundOnAt(EditableTerrainGenerator? terrain, float worldX)
    {
        if (terrain?.chunkPool is not { chunks.Count: > 0 } pool)
        {
            return true;
        }

        var index = pool.GetChunkIndex(worldX - terrain.Transform.Position.X);
        return index < 0 || pool.chunks[index].chunkObject.ActiveSelf;
    }

    protected override void Awake() => _body = GetComponent<Rigidbody2D>();

    protected override void Start()
    {
        _terrain = Engine.FindFirst<EditableTerrainGenerator>();
        Hold();
    }

    protected override void FixedUpdate() => Hold();

    private void Hold()
    {
        if (_body is null || !_body)
        {
            return;
        }

        _body.Simulated = GroundOnAt(_terrain, _body.Position.X);
    }
}
