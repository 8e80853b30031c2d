using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws the object's mesh with one material per submesh (the last material repeats).</summary>
public sealed class MeshRenderer : Component
{
    public Material[] Materials { get; set; } = [];

    /// <summary>Higher orders draw later (on top) among renderers at the same depth.</summary>
    public int SortingOrder { get; set; }

    public Material? MaterialFor(int submesh) =>
        Materials.Length == 0 ? null : Materials[Math.Min(submesh, Materials.Length - 1)];
}
