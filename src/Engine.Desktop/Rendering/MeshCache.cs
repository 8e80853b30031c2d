using System.Numerics;
using Raylib_cs;
using EngineMesh = Engine.Rendering.Mesh;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Uploads the engine's meshes. The engine's coordinates go to the GPU unchanged (the camera's
/// own matrices do the projection); only the winding is reversed, because the engine's front
/// faces wind clockwise as seen and OpenGL's wind counter-clockwise. Only the GPU buffers are
/// kept: the native arrays they are filled from are freed after upload.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private readonly GpuCache<EngineMesh, GpuMesh> _cache;

    public MeshCache(int keepFrames) => _cache = new GpuCache<EngineMesh, GpuMesh>(Upload, (_, gpu) => Release(gpu), keepFrames);

    public int Count => _cache.Count;

    public GpuMesh? Get(EngineMesh mesh) => _cache.Get(mesh, mesh.Version);

    public void EndFrame() => _cache.EndFrame();

    public void Dispose() => _cache.Clear();

    private static GpuMesh? Upload(EngineMesh mesh)
    {
        var submeshes = new Raylib_cs.Mesh?[mesh.SubmeshCount];
        for (var s = 0; s < submeshes.Length; s++)
        {
            var triangles = mesh.GetTriangles(s);
            if (triangles.Length > 0)
            {
                submeshes[s] = UploadSubmesh(mesh, triangles);
            }
        }

        return new GpuMesh(submeshes);
    }

    private static Raylib_cs.Mesh UploadSubmesh(EngineMesh mesh, int[] triangles)
    {
        var gpu = new Raylib_cs.Mesh(triangles.Length, triangles.Length / 3);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        var vertices = gpu.VerticesAs<Vector3>();
        var normals = gpu.NormalsAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var colors = gpu.ColorsAs<Raylib_cs.Color>();
        for (var i = 0; i < triangles.Length; i++)
        {
            // (a, b, c) becomes (a, c, b).
            var corner = i % 3;
            var source = triangles[corner == 0 ? i : corner == 1 ? i + 1 : i - 1];
            vertices[i] = mesh.Vertices[source].ToNumerics();
            normals[i] = source < mesh.Normals.Length ? mesh.Normals[source].ToNumerics() : -Vector3.UnitZ;
            uvs[i] = source < mesh.Uv.Length ? mesh.Uv[source].ToNumerics() : Vector2.Zero;
            colors[i] = source < mesh.Colors.Length ? mesh.Colors[source].ToRaylib() : Raylib_cs.Color.White;
        }

        Raylib.UploadMesh(ref gpu, false);
        FreeCpuCopy(ref gpu);
        return gpu;
    }

    /// <summary>Drawing reads the GPU buffers only; the arrays they were filled from are freed once uploaded.</summary>
    private static unsafe void FreeCpuCopy(ref Raylib_cs.Mesh gpu)
    {
        Raylib.MemFree(gpu.Vertices);
        Raylib.MemFree(gpu.Normals);
        Raylib.MemFree(gpu.TexCoords);
        Raylib.MemFree(gpu.Colors);
        gpu.Vertices = null;
        gpu.Normals = null;
        gpu.TexCoords = null;
        gpu.Colors = null;
    }

    private static void Release(GpuMesh mesh)
    {
        foreach (var submesh in mesh.Submeshes)
        {
            if (submesh is { } gpu)
            {
                Raylib.UnloadMesh(gpu);
            }
        }
    }
}
