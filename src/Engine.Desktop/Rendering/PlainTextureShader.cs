using Raylib_cs;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The quad batch's program for white quads: the texture alone, without raylib's multiplication by
/// the vertex colour and the diffuse colour, which for white is the same picture. A software
/// rasteriser pays for the colour it interpolates and multiplies at every pixel, about a tenth of
/// a stage's frame. Where the program cannot be made, white quads stay on the default one.
/// </summary>
internal sealed class PlainTextureShader : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord);
        }
        """;

    private Shader? _shader;
    private bool _tried;

    /// <summary>The program, made on first use (a window and its GL context must exist), or null where it failed.</summary>
    public Shader? Get()
    {
        if (!_tried)
        {
            _tried = true;
            var shader = Raylib.LoadShaderFromMemory(null, FragmentSource);
            _shader = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault() ? shader : null;
        }

        return _shader;
    }

    public void Dispose()
    {
        if (_shader is { } shader)
        {
            Raylib.UnloadShader(shader);
            _shader = null;
        }
    }
}
