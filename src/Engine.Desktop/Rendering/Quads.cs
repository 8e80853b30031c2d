using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Textured quads through raylib's batch, in whatever space the current matrices set up. The
/// batch keeps its texture between quads: quads of one texture in a row make one draw.
/// </summary>
internal static class Quads
{
    private const int QuadsMode = 0x0007;

    /// <summary>One quad: corners counter-clockwise from the bottom-left with the UVs of the bottom-left and top-right corners.</summary>
    public static void Draw(DrawCounter counter, uint textureId, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector2 uvMin, Vector2 uvMax, RColor color)
    {
        Begin(counter, textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0f, 0f, -1f);
        Vertex(bottomLeft, uvMin.X, uvMin.Y);
        Vertex(bottomRight, uvMax.X, uvMin.Y);
        Vertex(topRight, uvMax.X, uvMax.Y);
        Vertex(topLeft, uvMin.X, uvMax.Y);
        Rlgl.End();
    }

    /// <summary>One quad of four corners, each with its own UV and colour (see <see cref="QuadCorner"/>).</summary>
    public static void Draw(DrawCounter counter, uint textureId, in QuadCorner a, in QuadCorner b, in QuadCorner c, in QuadCorner d)
    {
        Begin(counter, textureId);
        Rlgl.Normal3f(0f, 0f, -1f);
        Corner(a);
        Corner(b);
        Corner(c);
        Corner(d);
        Rlgl.End();
    }

    private static void Begin(DrawCounter counter, uint textureId)
    {
        counter.Quad(textureId);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(QuadsMode);
    }

    private static void Corner(in QuadCorner corner)
    {
        Rlgl.Color4ub(corner.R, corner.G, corner.B, corner.A);
        Vertex(corner.Position, corner.Uv.X, corner.Uv.Y);
    }

    private static void Vertex(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }
}
