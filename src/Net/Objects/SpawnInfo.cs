using Engine.Mathematics;
using Net.Sessions;

namespace Net.Objects;

/// <summary>What an object pool is asked to provide for a spawn.</summary>
public sealed record SpawnInfo(int TemplateId, Vec3 Position, Quat Rotation, PlayerId InputAuthority);
