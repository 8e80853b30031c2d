using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    public static TheoryData<string, Action<Texture>, bool> Changes => new()
    {
        { "repeat off", t => t.Repeat = false, true },
        { "smooth off", t => t.Smooth = false, true },
        { "repeat set to what it was", t => t.Repeat = true, false },
        { "a pixel", t => t.SetPixel(0, 0, Color.Red), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_backend_must_upload_again_is_a_new_version(string change, Action<Texture> edit, bool newVersion)
    {
        _ = change;
        var texture = Texture.FromPixels("Hills", 2, 2, [Color.White, Color.White, Color.Clear, Color.Clear]);
        var before = texture.Version;

        edit(texture);

        Assert.Equal(newVersion, texture.Version != before);
    }
}
