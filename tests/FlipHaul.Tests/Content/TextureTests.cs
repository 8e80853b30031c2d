/*
 * Checks the painted stage, menu and truck pictures through their pixels: seamless tiling, sizes,
 * names, repeatability and transparency. Stage tests run once per theme and fetch their set
 * through ArtOf, which paints a theme on first use and keeps it in Art for the rest. These sets
 * are shared, so tests only read them. Tests that change a texture's state or need a particular
 * seed make their own.
 */
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Content.Textures;

namespace FlipHaul.Tests.Content;

public class TextureTests
{
    /// <summary>
    /// Racing callers may each build a Lazy, but just the stored one is evaluated, so a theme is
    /// painted once.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<StageTheme, Lazy<ArtSet>> Art = new();

    public static TheoryData<StageTheme> Themes => new() { StageTheme.Summer, StageTheme.Winter, StageTheme.City, StageTheme.WildWest };

    [Theory]
    [MemberData(nameof(Themes))]
    public void Ground_textures_repeat_across_their_width_without_a_seam(StageTheme theme)
    {
        var art = ArtOf(theme);
        foreach (var name in new[] { "GroundFront", "GroundFill", "GroundTop", "GroundCap", "Parallax1", "Parallax2", "Parallax3" })
        {
            var texture = art[name];
            // With the texture repeated, the last column lies beside the first, so this pair is
            // measured like any inner pair.
            var seam = ColumnDifference(texture, texture.Width - 1, 0);
            var inside = Enumerable.Range(0, texture.Width - 1).Select(x => ColumnDifference(texture, x, x + 1)).ToList();

            // A seam stands out from every neighbour pair; a sharp edge that happens to fall on the wrap does not.
            Assert.True(seam <= Math.Max(inside.Average() * 2.5f + 0.02f, inside.Max()), $"{theme} {name}: seam {seam:0.000} vs neighbours {inside.Average():0.000}");
        }
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_stage_texture_has_a_power_of_two_size_and_the_names_scenes_use(StageTheme theme)
    {
        var art = ArtOf(theme);
        var expected = new[] { "GroundFront", "GroundFill", "GroundTop", "GroundCap", "Sky", "Parallax1", "Parallax2", "Parallax3", "Dirt", "Smoke", "SnowFlake", "Spark" }
            .Concat(StageArt.DecorationNames(theme));
        // Presence is tested by key, so extra textures are allowed; the size rules below apply to
        // those too.
        Assert.All(expected, name => Assert.True(art.Textures.ContainsKey(name), name));
        Assert.All(art.Textures.Values, t =>
        {
            Assert.True(IsPowerOfTwo(t.Width) && IsPowerOfTwo(t.Height), $"{t.Name} is {t.Width}×{t.Height}");
            Assert.InRange(t.Width, 64, 512);
            Assert.InRange(t.Height, 64, 512);
        });
    }

    [Fact]
    public void The_same_seed_paints_the_same_pixels_and_another_seed_does_not()
    {
        var first = SummerGround.Front(5).Pixels!;
        var again = SummerGround.Front(5).Pixels!;
        var other = SummerGround.Front(6).Pixels!;
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void Sprites_are_transparent_around_their_subject_and_solid_in_it()
    {
        var tree = ArtOf(StageTheme.Summer)["Tree"];
        // An empty corner and a point on the centre line stand for outside and inside the tree.
        Assert.Equal(0f, tree.GetPixel(0, tree.Height - 1).A);
        Assert.Equal(1f, tree.GetPixel(tree.Width / 2, 10).A, 3);
    }

    [Fact]
    public void Bled_edges_carry_the_subject_colour_into_transparent_pixels()
    {
        var canvas = new PixelCanvas(8, 8);
        canvas.FillRect(0f, 0f, 4f, 8f, Color.Red);
        canvas.BleedEdges();
        // The fill covers columns 0 to 3, so column 4 is the first transparent one. It must turn
        // red yet keep alpha 0, because smooth sampling blends neighbouring colours and would
        // otherwise draw a fringe around the subject.
        var next = canvas[4, 4];
        Assert.Equal(0f, next.A);
        Assert.Equal(1f, next.R, 3);
    }

    [Fact]
    public void Menu_art_holds_the_interface_pieces()
    {
        var menu = MenuArt.Create();
        foreach (var name in new[] { "Sky", "Hills", "Button", "Panel", "RoundButton", "IconGas", "IconBrake", "IconFlipLeft", "IconFlipRight", "IconPause", "IconPlay", "IconBack", "IconSettings" })
        {
            Assert.True(menu.Textures.ContainsKey(name), name);
        }
    }

    /// <summary>
    /// Each engine draws a copy of art painted once per process. The copy must leave the painted
    /// original as it was: asking it for its colours made it keep four floats a pixel for good.
    /// </summary>
    [Fact]
    public void A_copied_set_has_the_same_pixels_and_flags_and_leaves_the_original_as_bytes()
    {
        var painted = MenuArt.Create();

        var copy = painted.Copy();

        foreach (var (name, original) in painted.Textures)
        {
            var copied = copy[name];
            Assert.NotSame(original, copied);
            // Compares through CopyRgba and not Pixels, so that the test itself does not ask the
            // original for its colours before the release check.
            Assert.Equal(original.CopyRgba(), copied.CopyRgba());
            Assert.Equal((original.Repeat, original.Smooth), (copied.Repeat, copied.Smooth));
            ((IBackendTexture)original).Uploaded(_ => null);
            Assert.True(original.PixelsReleased, name);
        }
    }

    [Fact]
    public void Tile_noise_repeats_exactly_over_its_period()
    {
        // The periods are 5 across and 7 up, the same amounts added to the sample points below.
        // Adding them rounds the floats slightly, hence four decimals and not exact equality.
        var noise = new TileNoise(3, 5, 7);
        foreach (var (x, y) in new[] { (0.3f, 0.7f), (2.9f, 4.1f), (4.99f, 6.5f) })
        {
            Assert.Equal(noise.Fractal(x, y, 3), noise.Fractal(x + 5f, y + 7f, 3), 4);
        }
    }

    private static ArtSet ArtOf(StageTheme theme) => Art.GetOrAdd(theme, t => new Lazy<ArtSet>(() => StageArt.For(t))).Value;

    /// <summary>
    /// Sums the absolute differences of the four channels in each row, then averages over the
    /// height, so one limit suits textures of any height.
    /// </summary>
    private static float ColumnDifference(Texture texture, int a, int b)
    {
        var sum = 0f;
        for (var y = 0; y < texture.Height; y++)
        {
            var p = texture.GetPixel(a, y);
            var q = texture.GetPixel(b, y);
            sum += MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) + MathF.Abs(p.A - q.A);
        }

        return sum / texture.Height;
    }

    /// <summary>
    /// A power of two has a single set bit, which n - 1 clears: 64 &amp; 63 is 0, while 96 &amp; 95
    /// is 64. Zero would pass the bit test, so it is ruled out first.
    /// </summary>
    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    [Theory]
    [MemberData(nameof(Themes))]
    public void A_backdrop_layer_painted_alone_is_the_same_picture_as_in_the_full_set(StageTheme theme)
    {
        var all = ParallaxLayers.For(theme, 77);

        for (var layer = 0; layer < ParallaxLayers.LayerCount; layer++)
        {
            var alone = ParallaxLayers.Layer(theme, 77, layer);
            Assert.Equal(all[layer].Name, alone.Name);
            // Fails if a layer's picture depends on the layers painted before it, for example
            // through one shared random sequence.
            Assert.Equal(all[layer].Pixels, alone.Pixels);
        }

        // Guards against a trivial pass in which every layer is the same picture.
        Assert.NotEqual(all[0].Pixels, all[^1].Pixels);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(37)]
    [InlineData(149)]
    public void A_truck_picture_holds_the_whole_truck_clear_of_its_edges(int index)
    {
        var picture = FlipHaul.Menu.TruckCatalogue.Picture(new Engine.Hosting.HeadlessHost().Engine, index);

        Assert.False(picture.Repeat);
        for (var x = 0; x < picture.Width; x++)
        {
            // All four border lines must be fully transparent; an opaque pixel there would mean
            // the truck touches or crosses the edge.
            Assert.Equal(0f, picture.GetPixel(x, 0).A);
            Assert.Equal(0f, picture.GetPixel(x, picture.Height - 1).A);
        }

        for (var y = 0; y < picture.Height; y++)
        {
            Assert.Equal(0f, picture.GetPixel(0, y).A);
            Assert.Equal(0f, picture.GetPixel(picture.Width - 1, y).A);
        }

        // An empty picture would pass the border checks, so more than a quarter of the pixels must
        // show something.
        Assert.True(picture.Pixels!.Count(p => p.A > 0f) > picture.Pixels!.Length / 4, "the truck should fill much of its picture");
    }
}
