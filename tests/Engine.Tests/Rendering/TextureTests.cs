/*
 * Checks how a texture tracks changes and who holds its pixels before and after the backend
 * uploads them. A test plays the backend through IBackendTexture: it takes the bytes with
 * RgbaForUpload, then calls Uploaded with a callback that can read them back. After that call the
 * texture may let its own pixels go, and counters in the callback show when a read needs the
 * backend. The remaining tests cover edits through the colour array and independent byte copies.
 */
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class TextureTests
{
    /// <summary>
    /// The flag says whether the edit must change Version. Setting Repeat to true is the row that
    /// must not, because it already is true, and a needless new version would cost another upload.
    /// </summary>
    public static TheoryData<string, Action<Texture>, bool> Changes => new()
    {
        { "repeat off", t => t.Repeat = false, true },
        { "smooth off", t => t.Smooth = false, true },
        { "no smaller copies", t => t.Mipmaps = false, true },
        { "repeat set to what it was", t => t.Repeat = true, false },
        { "a pixel", t => t.SetPixel(0, 0, Color.Red), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_the_backend_must_upload_again_is_a_new_version(string change, Action<Texture> edit, bool newVersion)
    {
        // The text serves to name the case in the test results; the discard marks it as unused on
        // purpose.
        _ = change;
        var texture = Texture.FromPixels("Hills", 2, 2, [Color.White, Color.White, Color.Clear, Color.Clear]);
        var before = texture.Version;

        edit(texture);

        Assert.Equal(newVersion, texture.Version != before);
    }

    /// <summary>
    /// Four different channel values, none of them 0, so swapped channels or a lost alpha would
    /// show in a comparison.
    /// </summary>
    private static readonly Color Half = Color.FromBytes(128, 64, 255, 200);

    /// <summary>
    /// Both reads reach the same pixel: (1, 0) in a texture two wide is index 1 of the array.
    /// </summary>
    public static TheoryData<string, Func<Texture, Color>> Reads => new()
    {
        { "a pixel", t => t.GetPixel(1, 0) },
        { "the colour array", t => t.Pixels![1] },
    };

    /// <summary>After upload the pixels live in the backend's copy only; any read brings them back from it, once.</summary>
    [Theory]
    [MemberData(nameof(Reads))]
    public void Pixels_let_go_after_upload_are_read_back_when_asked_for(string read, Func<Texture, Color> readPixel)
    {
        _ = read;
        var texture = Texture.FromPixels("Sky", 2, 1, [Color.Red, Half]);
        // Copied before the upload is reported, so the fake backend holds its own bytes whatever
        // the texture does with its array.
        var uploaded = ((IBackendTexture)texture).RgbaForUpload()!.ToArray();
        var readBacks = 0;
        ((IBackendTexture)texture).Uploaded(_ => { readBacks++; return uploaded; });
        Assert.True(texture.PixelsReleased);

        Assert.Equal(Half, readPixel(texture));
        // The second read finds the pixels that the first brought back, so the callback count
        // stays at 1.
        Assert.Equal(Half, readPixel(texture));
        Assert.Equal(1, readBacks);
        Assert.False(texture.PixelsReleased);
    }

    [Fact]
    public void Pixels_asked_to_be_kept_or_handed_out_as_colours_stay_after_upload()
    {
        var kept = Texture.FromPixels("Kept", 1, 1, [Color.Red]);
        // Two separate reasons to keep pixels are tested: the explicit flag here, and the Pixels
        // array below, which a caller may still hold and edit. The callbacks throw, so any
        // read-back fails the test.
        kept.KeepPixels = true;
        var handedOut = Texture.FromPixels("Handed out", 1, 1, [Color.Red]);
        _ = handedOut.Pixels;

        ((IBackendTexture)kept).Uploaded(_ => throw new InvalidOperationException("not asked to read back"));
        ((IBackendTexture)handedOut).Uploaded(_ => throw new InvalidOperationException("not asked to read back"));

        Assert.False(kept.PixelsReleased);
        Assert.False(handedOut.PixelsReleased);
        Assert.Equal(Color.Red, kept.GetPixel(0, 0));
    }

    [Fact]
    public void Edits_to_the_colour_array_reach_the_upload_after_apply()
    {
        var texture = Texture.FromPixels("Canvas", 2, 1, [Color.White, Color.White]);
        var version = texture.Version;

        // A write to an array element runs no texture code, so Apply has to announce it. Apply and
        // SetPixel then raise the version by one each, which gives version + 2.
        texture.Pixels![0] = Half;
        texture.Apply();
        texture.SetPixel(1, 0, Color.Black);

        // SetPixel comes after Apply and must not undo it: the first four bytes are the array
        // edit, the last four are opaque black.
        Assert.Equal(new byte[] { 128, 64, 255, 200, 0, 0, 0, 255 }, ((IBackendTexture)texture).RgbaForUpload());
        Assert.Equal(version + 2, texture.Version);
    }

    [Fact]
    public void A_texture_read_back_before_its_copy_is_freed_keeps_its_pixels_without_the_backend()
    {
        var texture = Texture.FromPixels("Tree", 1, 1, [Half]);
        var copy = ((IBackendTexture)texture).RgbaForUpload()!.ToArray();
        var backendAlive = true;
        ((IBackendTexture)texture).Uploaded(_ => backendAlive ? copy : null);

        ((IBackendTexture)texture).Restore(copy);
        // From here the callback would return null, so a correct pixel can come only from the
        // bytes given to Restore.
        backendAlive = false;

        Assert.Equal(Half, texture.GetPixel(0, 0));
        Assert.True(texture.HasPixels);
    }
    /// <summary>
    /// Each source yields the same two pixels, Red then Half, from a different internal state, so
    /// one expected byte array fits them all.
    /// </summary>
    public static TheoryData<string, Func<Texture>> Sources => new()
    {
        { "stored bytes", () => Texture.FromPixels("Bytes", 2, 1, [Color.Red, Half]) },
        { "let go after upload", () =>
            {
                var texture = Texture.FromPixels("Released", 2, 1, [Color.Red, Half]);
                // The callback hands out a clone each time, so a write to one result cannot alter
                // what a later read-back returns.
                var uploaded = ((IBackendTexture)texture).RgbaForUpload()!.ToArray();
                ((IBackendTexture)texture).Uploaded(_ => (byte[])uploaded.Clone());
                return texture;
            }
        },
        { "colour edits not applied yet", () =>
            {
                var texture = Texture.FromPixels("Edited", 2, 1, [Color.Red, Color.White]);
                // Apply is left out on purpose: the copy must take the edited colour and not the
                // white the texture was made with.
                texture.Pixels![1] = Half;
                return texture;
            }
        },
    };

    /// <summary>A copy as bytes holds what the texture shows, edits included, and is the copy's own.</summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void A_byte_copy_holds_the_pixels_and_is_independent(string source, Func<Texture> make)
    {
        _ = source;
        var texture = make();

        var copy = texture.CopyRgba()!;
        // Changes the red byte of the first pixel from 255 to 7 in the copy; the texture must
        // still read Red.
        copy[0] = 7;

        Assert.Equal(new byte[] { 7, 0, 0, 255, 128, 64, 255, 200 }, copy);
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(Half, texture.GetPixel(1, 0));
    }

    [Fact]
    public void A_byte_copy_of_pixels_let_go_reads_the_backend_copy_each_time_and_holds_none()
    {
        var texture = Texture.FromPixels("Released", 1, 1, [Half]);
        var uploaded = ((IBackendTexture)texture).RgbaForUpload()!.ToArray();
        var readBacks = 0;
        ((IBackendTexture)texture).Uploaded(_ => { readBacks++; return (byte[])uploaded.Clone(); });

        var first = texture.CopyRgba();
        var second = texture.CopyRgba();

        Assert.Equal(uploaded, first);
        Assert.NotSame(first, second);
        // Unlike GetPixel, CopyRgba does not store what it reads back, so two copies cost two
        // read-backs and the texture still counts as released.
        Assert.Equal(2, readBacks);
        Assert.True(texture.PixelsReleased);
    }

    [Fact]
    public void A_byte_copy_leaves_the_pixels_to_be_let_go_at_upload_and_a_file_texture_has_none()
    {
        var texture = Texture.FromPixels("Copied", 1, 1, [Half]);
        // A copy leaves no caller with a hold on the texture's own pixels, so unlike reading
        // Pixels it does not stop the release at upload.
        _ = texture.CopyRgba();

        ((IBackendTexture)texture).Uploaded(_ => null);

        Assert.True(texture.PixelsReleased);
        Assert.Null(Texture.FromFile("File", "picture.png").CopyRgba());
    }
}
