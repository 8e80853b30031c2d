/*
 * Checks that painted textures survive a round trip through the cache folder and that a damaged
 * file leads to a repaint. Paint stands at the centre: it counts its calls in _painted, which
 * tells a read from a repaint. xUnit makes a new instance for each case, so each has its own
 * folder and a count from zero.
 */
using Engine.Logging;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content.Textures;

namespace FlipHaul.Tests.Content;

public sealed class PictureCacheTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-picture-cache-" + Guid.NewGuid().ToString("N"));
    private readonly Log _log = new();
    private int _painted;

    [Fact]
    public void A_second_run_reads_the_same_pixels_and_flags_instead_of_painting()
    {
        var first = Cache().GetOrMake("stage-pictures", "p", Paint);
        var second = Cache().GetOrMake("stage-pictures", "p", Paint);

        Assert.Equal(1, _painted);
        Assert.Equal(first[0].Pixels, second[0].Pixels);
        Assert.Equal((3, 2, true, false), (second[0].Width, second[0].Height, second[0].Repeat, second[0].Smooth));
        Assert.Equal("Parallax3", second[0].Name);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(-40)]
    [InlineData(60)]
    public void A_damaged_file_is_painted_again(int at)
    {
        Cache().GetOrMake("stage-pictures", "p", Paint);
        var path = Cache().PathOf("stage-pictures");
        var bytes = File.ReadAllBytes(path);
        // Negative positions count from the end, so -1 is the last byte. XOR with a non-zero value
        // is certain to change the byte.
        bytes[at < 0 ? bytes.Length + at : at] ^= 0x33;
        File.WriteAllBytes(path, bytes);

        var again = Cache().GetOrMake("stage-pictures", "p", Paint);

        Assert.Equal(2, _painted);
        // Calling Paint here raises the count too, so the count has to be asserted first.
        Assert.Equal(Paint()[0].Pixels, again[0].Pixels);
    }

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>
    /// A new cache for each call, so a second read cannot come from the memory of the first
    /// instance.
    /// </summary>
    private PictureCache Cache() => new(_folder, _log, "build-1");

    private IReadOnlyList<Texture> Paint()
    {
        _painted++;
        // Every pixel differs, alpha included: pixel 1 is (40, 254, 7, 50). The largest product, 5
        // * 50 = 250, still fits a byte.
        var pixels = Enumerable.Range(0, 6).Select(i => Color.FromBytes((byte)(i * 40), (byte)(255 - i), 7, (byte)(i * 50))).ToArray();
        var texture = Texture.FromPixels("Parallax3", 3, 2, pixels);
        texture.Repeat = true;
        texture.Smooth = false;
        return [texture];
    }
}
