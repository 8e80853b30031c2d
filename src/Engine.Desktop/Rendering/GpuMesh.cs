namespace Engine.Desktop.Rendering;

/// <summary>The uploaded form of a mesh: one raylib mesh per submesh (empty submeshes have none).</summary>
internal readonly record struct GpuMesh(Raylib_cs.Mesh?[] Submeshes);
