using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Content.Textures;

namespace FlipHaul.Bench;

/// <summary>
/// The menu's four stage pictures: painting every backdrop layer of each stage and keeping the
/// near one (the yardstick, as the menu once did) against painting the near layer alone.
/// </summary>
[ShortRunJob(RuntimeMoniker.Net10_0)]
[MemoryDiagnoser]
[MedianColumn]
public class StagePicturesBenchmark
{
    private const int Near = ParallaxLayers.LayerCount - 1;

    [GlobalSetup]
    public void Setup()
    {
        // Both ways must give the same pictures, or the comparison measures different work.
        var all = EveryLayerKeepNear();
        var near = NearLayerOnly();
        for (var i = 0; i < all.Length; i++)
        {
            if (!all[i].Pixels!.AsSpan().SequenceEqual(near[i].Pixels))
            {
                throw new InvalidOperationException($"The near layer of stage {i} painted alone differs from the one in the full set.");
            }
        }
    }

    [Benchmark(Baseline = true)]
    public Texture[] EveryLayerKeepNear() =>
        [.. Enum.GetValues<StageTheme>().Select(t => ParallaxLayers.For(t, Seed(t))[Near])];

    [Benchmark]
    public Texture[] NearLayerOnly() =>
        [.. Enum.GetValues<StageTheme>().Select(t => ParallaxLayers.Layer(t, Seed(t), Near))];

    private static int Seed(StageTheme theme) => 7150 + (int)theme * 131;
}
