/*
 * Follows the loading cover frame by frame while a scene builds in steps, and checks that none
 * appears when the launch scene is left. Both tests register SlowScene, whose yields the cover
 * shows as progress, and step the host by hand.
 */
using Engine.Core;
using Engine.Hosting;
using FlipHaul.Identity;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public sealed class LoadingScreenTests
{
    private static IEnumerable<float> SlowScene(GameEngine engine)
    {
        yield return 0.3f;
        yield return 0.8f;
        // Runs when the enumerator is resumed after 0.8, so finding "Built" tells the test that
        // the build has ended.
        _ = new GameObject("Built", engine);
    }

    [Fact]
    public void The_cover_is_up_with_the_progress_from_the_request_until_the_new_scene_is_built_and_survives_the_load()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(40, "slow", (e, _) => SlowScene(e));
        var screen = LoadingScreen.Ensure(host.Engine);
        host.Step();
        Assert.False(screen.Shown);

        host.Engine.Scenes.LoadSceneAsync("slow");
        var widths = new List<float>();
        // The limit of six frames ends the loop even if the scene never gets built.
        for (var frame = 0; frame < 6 && host.Engine.Find("Built") is null; frame++)
        {
            host.Step();
            if (screen.Shown)
            {
                widths.Add(screen.fill!.RectTransform.SizeDelta.X);
            }
        }

        // Three covered frames are expected: an empty bar for the request, then 30% and 80% of the
        // full width.
        Assert.Equal([0f, 0.3f * LoadingScreen.BarWidth, 0.8f * LoadingScreen.BarWidth], widths, new FloatComparer());
        host.Step();
        Assert.False(screen.Shown);
        Assert.Same(screen, LoadingScreen.Ensure(host.Engine));
    }

    [Fact]
    public void Leaving_the_launch_scene_puts_up_no_cover_over_its_own_loading_bar()
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register(FlipHaul.Identity.BuildIndices.Launch, "launch", (_, _) => { });
        host.Engine.Scenes.Register(40, "slow", (e, _) => SlowScene(e));
        var screen = LoadingScreen.Ensure(host.Engine);
        host.Engine.Scenes.LoadSceneAsync("launch");
        host.Step(2);

        host.Engine.Scenes.LoadSceneAsync("slow");
        host.Step();

        Assert.False(screen.Shown);
    }

    private sealed class FloatComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 0.01f;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code,
        /// which a constant guarantees.
        /// </summary>
        public int GetHashCode(float value) => 0;
    }
}
