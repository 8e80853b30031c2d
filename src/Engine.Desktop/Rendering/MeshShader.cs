using System.Numerics;
using Engine.Mathematics;
using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The shader meshes are drawn with: texture times material colour times vertex colour, the
/// material's UV scale and offset, and for lit materials one directional light with an ambient share.
/// Falls back to raylib's default shader (no UV scale, no light) where it cannot be compiled.
/// </summary>
internal sealed unsafe class MeshShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float facing = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            float light = mix(1.0, ambient + (1.0 - ambient) * facing, lit);
            finalColor = vec4(texel.rgb * light, texel.a);
        }
        """;

    private readonly int _uvTransform;
    private readonly int _lightDirection;
    private readonly int _ambient;
    private readonly int _lit;

    public MeshShader()
    {
        Shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        IsCustom = Raylib.IsShaderValid(Shader) && Shader.Id != Rlgl.GetShaderIdDefault();
        if (!IsCustom)
        {
            Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            return;
        }

        _uvTransform = Raylib.GetShaderLocation(Shader, "uvTransform");
        _lightDirection = Raylib.GetShaderLocation(Shader, "lightDirection");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _lit = Raylib.GetShaderLocation(Shader, "lit");
    }

    public Shader Shader { get; private set; }

    public bool IsCustom { get; }

    /// <summary>The light of a run of meshes; the shader is on.</summary>
    public void SetLightUniforms(Vec3 direction, float ambient)
    {
        if (!IsCustom)
        {
            return;
        }

        var light = direction.ToNumerics();
        Rlgl.SetUniform(_lightDirection, &light, (int)ShaderUniformDataType.Vec3, 1);
        Rlgl.SetUniform(_ambient, &ambient, (int)ShaderUniformDataType.Float, 1);
    }

    /// <summary>One mesh's UV transform and lighting switch; the shader is on.</summary>
    public void SetMaterialUniforms(Vec2 scale, Vec2 offset, bool lit)
    {
        if (!IsCustom)
        {
            return;
        }

        var uv = new Vector4(scale.X, scale.Y, offset.X, offset.Y);
        var litValue = lit ? 1f : 0f;
        Rlgl.SetUniform(_uvTransform, &uv, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_lit, &litValue, (int)ShaderUniformDataType.Float, 1);
    }

    public void Dispose()
    {
        if (IsCustom)
        {
            Raylib.UnloadShader(Shader);
        }
    }
}
