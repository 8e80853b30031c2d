using Engine.Core;

namespace Engine.Rendering;

/// <summary>Draws the object's mesh with one material per submesh (the last material repeats).</summary>
public sealed class MeshRenderer : Component
{
    public Material[] Materials { get; set; } = [];

    /// <summary>Higher orders draw later (on top) among renderers at the same depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>
    /// Renderers that share a group (any object, compared by identity) promise that their meshes
    /// never cover each other's pixels, as the chunks of one stretch of ground. A backend may then
    /// draw a run of them that come one after another submesh by submesh across the run, instead of
    /// renderer by renderer, so that each submesh's material is set up once for the whole run.
    /// </summary>
    public object? DrawGroup { get; set; }

    public Material? MaterialFor(int submesh) =>
        Materials.Length == 0 ? null : Materials[Math.Min(submesh, Materials.Length - 1)];
}
