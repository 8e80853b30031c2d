using System.Numerics;
using Engine.Rendering;

namespace Engine.Desktop.Rendering;

/// <summary>A mesh going through the quad batch this frame, with what its submeshes share: placement and whether its vertex colours are all white.</summary>
internal readonly record struct BatchedMesh(MeshRenderer Renderer, Mesh Mesh, Matrix4x4 LocalToWorld, bool WhiteVertices);
