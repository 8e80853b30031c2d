namespace Engine.Rendering;

/// <summary>
/// How many whole rows of a picture are fully opaque from its bottom up and fully transparent from
/// its top down: what drawing code needs to know to skip the parts of a layer that another hides
/// or that show nothing. A file texture (no pixels here) has neither.
/// </summary>
public readonly record struct TextureRows(int Height, int SolidFromBottom, int ClearFromTop)
{
    public static TextureRows Of(Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.RgbaForReading() is not { } rgba)
        {
            return new TextureRows(texture.Height, 0, 0);
        }

        var stride = texture.Width * 4;
        var solid = 0;
        while (solid < texture.Height && RowAlpha(rgba, solid, stride, a => a == 255))
        {
            solid++;
        }

        var clear = 0;
        while (clear < texture.Height - solid && RowAlpha(rgba, texture.Height - 1 - clear, stride, a => a == 0))
        {
            clear++;
        }

        return new TextureRows(texture.Height, solid, clear);
    }

    private static bool RowAlpha(byte[] rgba, int row, int stride, Func<byte, bool> test)
    {
        for (var i = row * stride + 3; i < (row + 1) * stride; i += 4)
        {
            if (!test(rgba[i]))
            {
                return false;
            }
        }

        return true;
    }
}
