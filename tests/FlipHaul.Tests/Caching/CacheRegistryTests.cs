/*
 * Checks that what is painted, synthesized or made for an engine is kept per engine and not shared
 * between two engines in the same process. The tests make two engines, ask for the same thing from
 * each and compare references, or change one copy and look at the other. The last test covers the
 * end of a cache's life, when its engine shuts down.
 */
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Driving;
using FlipHaul.Menu;
using FlipHaul.Scenes;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Caching;

public sealed class CacheRegistryTests
{
    /// <summary>
    /// Each getter must return a reference type: a value type would be boxed anew on each call and
    /// fail the first identity check.
    /// </summary>
    public static TheoryData<string, Func<GameEngine, object>> Caches => new()
    {
        { "stage art", e => StageArtCache.Of(e, StageTheme.Winter)["GroundTop"] },
        { "menu art", e => MenuScene.ArtOf(e)["Hills"] },
        { "HUD sprite", e => HudArt.Of(e).Get("RoundButton")! },
        { "sound clip", e => SoundLibrary.Of(e).Effect(SoundNames.Stunt) },
        { "truck picture", e => TruckCatalogue.Picture(e, 7) },
        { "generator", e => e.Random },
    };

    [Theory]
    [MemberData(nameof(Caches))]
    public void One_engine_keeps_what_it_made_and_another_engine_makes_its_own(string what, Func<GameEngine, object> get)
    {
        var (first, second) = (new GameEngine(), new GameEngine());

        var mine = get(first);

        Assert.True(ReferenceEquals(mine, get(first)), $"{what}: the same engine asked twice");
        Assert.False(ReferenceEquals(mine, get(second)), $"{what}: another engine");
    }

    [Fact]
    public void Changing_one_engines_texture_leaves_the_other_engines_copy_and_pixels_as_painted()
    {
        var (first, second) = (new GameEngine(), new GameEngine());
        var hills = MenuScene.ArtOf(first)["Hills"];
        var untouched = hills.GetPixel(3, 3);

        // Changes both a setting and a pixel, so that sharing either the texture object or the
        // pixel data behind it would show in the second engine's copy.
        hills.Repeat = false;
        hills.SetPixel(3, 3, Engine.Mathematics.Color.Red);

        var other = MenuScene.ArtOf(second)["Hills"];
        Assert.True(other.Repeat);
        Assert.Equal(untouched, other.GetPixel(3, 3));
        // A version of 0 shows that the change to the first texture wasn't counted on this one
        // either.
        Assert.Equal(0, other.Version);
    }

    [Fact]
    public void A_truck_built_for_an_engine_that_is_not_current_sounds_with_that_engines_clips()
    {
        var (first, second) = (new GameEngine(), new GameEngine());

        var truck = TruckCatalogue.Template(first, 3).Root;

        var engineSound = Assert.Single(truck.GetComponentsInChildren<Engine.Audio.AudioSource>(), s => s.Clip?.Name == SoundNames.Engine);
        Assert.Same(SoundLibrary.Of(first).Effect(SoundNames.Engine), engineSound.Clip);
        // Confirms that second was current while the truck was built for first, without which the
        // clip check would prove little.
        Assert.Same(second, GameEngine.Current);
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    [Fact]
    public void A_disposable_cache_is_disposed_when_its_engine_shuts_down()
    {
        var engine = new GameEngine();
        // The registry makes the instance itself, and nothing here disposes it, so the flag can be
        // set only through the engine's shutdown.
        var cache = CacheRegistry.Of<Disposable>(engine);

        engine.Shutdown();

        Assert.True(cache.Disposed);
    }
}
