using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;
using EngineMaterial = Engine.Rendering.Material;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws runs of meshes under one program: the mesh shader is switched on at the first mesh of a
/// run and off after the last, and each mesh sets only its own values (matrices, colour, UV
/// transform, lighting switch, texture). The matrices are the ones raylib's own mesh drawing
/// would use, taken from the current view and projection.
/// </summary>
internal sealed unsafe class MeshDrawer(MeshShader shader, DrawCounter counter)
{
    private bool _open;
    private Vec3 _lightDirection = new(0f, 0f, 1f);
    private float _ambient = 1f;

    public bool IsOpen => _open;

    public void SetLight(Vec3 direction, float ambient)
    {
        _lightDirection = direction.Normalized;
        _ambient = Math.Clamp(ambient, 0f, 1f);
    }

    /// <summary>Starts a run unless one is open; the caller has drawn what waited in the quad batch.</summary>
    public void Begin()
    {
        if (_open)
        {
            return;
        }

        _open = true;
        Rlgl.EnableShader(shader.Shader.Id);
        counter.ProgramSwitched();
        shader.SetLightUniforms(_lightDirection, _ambient);
    }

    /// <summary>One submesh with a material, placed by a model matrix in raylib's layout.</summary>
    public void Draw(Raylib_cs.Mesh mesh, EngineMaterial material, uint textureId, Matrix4x4 transform)
    {
        var locs = shader.Shader.Locs;
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        var model = Raymath.MatrixMultiply(transform, Rlgl.GetMatrixTransform());
        SetMatrix(locs, ShaderLocationIndex.MatrixView, view);
        SetMatrix(locs, ShaderLocationIndex.MatrixProjection, projection);
        SetMatrix(locs, ShaderLocationIndex.MatrixModel, model);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
        {
            SetMatrix(locs, ShaderLocationIndex.MatrixNormal, Raymath.MatrixTranspose(Raymath.MatrixInvert(model)));
        }

        SetMatrix(locs, ShaderLocationIndex.MatrixMvp, Raymath.MatrixMultiply(Raymath.MatrixMultiply(model, view), projection));
        var color = material.Color.ToRaylib();
        var diffuse = new Vector4(color.R / 255f, color.G / 255f, color.B / 255f, color.A / 255f);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
        {
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &diffuse, (int)ShaderUniformDataType.Vec4, 1);
        }

        shader.SetMaterialUniforms(material.TextureScale, material.TextureOffset, !material.Unlit);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(textureId);
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
        {
            var slot = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices is not null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        counter.MeshDrawn();
    }

    /// <summary>Ends the open run: the quad batch and raylib's own drawing find the state they expect.</summary>
    public void End()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
        counter.ProgramSwitched();
    }

    private static void SetMatrix(int* locs, ShaderLocationIndex index, Matrix4x4 matrix)
    {
        if (locs[(int)index] != -1)
        {
            Rlgl.SetUniformMatrix(locs[(int)index], matrix);
        }
    }
}
