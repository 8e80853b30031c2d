/*
 * Pins down how CanvasFader moves a canvas group's alpha between 0 and 1 and switches its panel on
 * or off. Cover builds a panel in a MenuRig with frames of 0.1 s, and the tests step the host and
 * compare alpha with the number of steps taken. A fade takes its first step inside FadeIn or
 * FadeOut, so it is one step ahead of the frames counted afterwards. A new fade replaces the
 * running one and starts from the alpha it finds.
 */
using Engine.UI;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public class CanvasFaderTests
{
    /// <summary>Frames of 0.1 s, so a one-second fade takes ten steps.</summary>
    private static (MenuRig Rig, CanvasFader Fader) Cover(bool startOn, float fadeIn = 1f, float fadeOut = 1f)
    {
        var rig = new MenuRig();
        rig.Host.FrameSeconds = 0.1;
        var panel = UIFactory.CreatePanel(rig.Canvas, "Cover", Engine.Mathematics.Color.Black);
        var fader = panel.GameObject.AddComponent<CanvasFader>();
        fader.group = panel.GameObject.AddComponent<CanvasGroup>();
        fader.group.Alpha = startOn ? 1f : 0f;
        fader.fadeInTime = fadeIn;
        fader.fadeOutTime = fadeOut;
        panel.GameObject.SetActive(startOn);
        // One frame passes before the caller gets the fader, so a test starts from a settled
        // panel. The caller owns the returned rig and must dispose it.
        rig.Host.Step();
        return (rig, fader);
    }

    [Fact]
    public void A_fade_out_alone_ends_exactly_transparent_with_the_panel_off()
    {
        var (rig, fader) = Cover(startOn: true);
        // Despite its name this is a real variable: it disposes the rig when the test ends.
        using var _ = rig;

        fader.FadeOut();
        Assert.True(fader.fading);
        // The call has already taken one step of 0.1 s out of 1 s, so alpha is 1 - 0.1 = 0.9
        // before any frame runs. Nine more steps finish the fade, and the 12 below leave some to
        // spare.
        Assert.Equal(0.9f, fader.group!.Alpha, 4);
        rig.Host.Step(12);

        Assert.Equal(0f, fader.group.Alpha);
        Assert.False(fader.GameObject.ActiveSelf);
        Assert.False(fader.fading);
    }

    [Fact]
    public void A_fade_in_switches_the_panel_on_and_ends_exactly_opaque()
    {
        var (rig, fader) = Cover(startOn: false, fadeIn: 0.5f);
        using var _ = rig;

        fader.FadeIn();
        Assert.True(fader.GameObject.ActiveSelf);
        rig.Host.Step(8);

        Assert.Equal(1f, fader.group!.Alpha);
        Assert.True(fader.GameObject.ActiveSelf);
        Assert.False(fader.fading);
    }

    [Fact]
    public void A_fade_out_started_half_way_through_a_fade_in_goes_on_from_there()
    {
        var (rig, fader) = Cover(startOn: false);
        using var _ = rig;
        fader.FadeIn();
        rig.Host.Step(4);
        // One step in the call and four frames make five steps of 0.1.
        Assert.Equal(0.5f, fader.group!.Alpha, 4);

        fader.FadeOut();

        // The fade out goes on from 0.5, so its first step gives 0.4; starting again from 1 would
        // give 0.9 and a visible jump. Three frames later it is at 0.1, and the next two end it
        // and switch the panel off.
        Assert.Equal(0.4f, fader.group.Alpha, 4);
        rig.Host.Step(3);
        Assert.Equal(0.1f, fader.group.Alpha, 4);
        rig.Host.Step(2);
        Assert.Equal(0f, fader.group.Alpha);
        Assert.False(fader.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_latest_fade_decides_the_end_even_when_an_older_one_would_finish_later()
    {
        var (rig, fader) = Cover(startOn: true, fadeIn: 0.2f, fadeOut: 2f);
        using var _ = rig;
        fader.FadeOut();
        rig.Host.Step(2);

        fader.FadeIn();
        // The fade out had taken three of its 20 steps, so 17 were left, while the fade in needs
        // two. Running 30 frames outlasts both, so an old fade still at work would have pulled
        // alpha down and switched the panel off.
        rig.Host.Step(30);

        Assert.Equal(1f, fader.group!.Alpha);
        Assert.True(fader.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_fade_of_no_duration_completes_at_its_first_step()
    {
        var (rig, fader) = Cover(startOn: false, fadeIn: 0f);
        using var _ = rig;

        fader.FadeIn();

        // No frame is stepped: a duration of 0 has to give full alpha within the call.
        Assert.Equal(1f, fader.group!.Alpha);
    }

    [Fact]
    public void Fades_run_while_the_game_is_paused()
    {
        var (rig, fader) = Cover(startOn: false);
        using var _ = rig;
        // Scaled time stands still from here on, so the fade can only finish if it counts unscaled
        // time.
        rig.Engine.Time.TimeScale = 0f;

        fader.FadeIn();
        rig.Host.Step(12);

        Assert.Equal(1f, fader.group!.Alpha);
    }

    [Fact]
    public void Fading_out_a_cover_that_is_off_leaves_it_off_without_a_warning()
    {
        var (rig, fader) = Cover(startOn: false);
        using var _ = rig;

        fader.FadeOut();
        rig.Host.Step();

        Assert.False(fader.GameObject.ActiveSelf);
        Assert.DoesNotContain(rig.Host.Capture.Entries, e => e.Level >= Engine.Logging.LogLevel.Warning);
    }

    [Fact]
    public void The_scene_switch_cover_starts_off_covers_every_screen_and_survives_a_scene_load()
    {
        using var rig = new MenuRig();
        rig.Host.FrameSeconds = 0.1;
        // An empty scene is enough, since the test only needs a load that replaces the current
        // scene.
        rig.Engine.Scenes.Register(1, "next", (_, _) => { });
        var fader = CanvasFader.CreateCover(rig.Engine, fadeInTime: 0.2f, fadeOutTime: 0.2f);
        Assert.False(fader.GameObject.ActiveSelf);

        fader.FadeIn();
        rig.Engine.Scenes.LoadSceneAsync(1);
        rig.Host.Step(4);
        // The component converts to bool, which tells whether it is still alive after the load and
        // not merely a reference to a destroyed object.
        Assert.True(fader);
        Assert.Equal(1f, fader.group!.Alpha);
        // The canvas with the higher sort order is drawn on top, so the cover must beat the menu's
        // canvas.
        Assert.True(fader.GetComponentInParent<Canvas>()!.SortOrder > rig.Canvas.SortOrder);

        fader.FadeOut();
        rig.Host.Step(4);
        Assert.False(fader.GameObject.ActiveSelf);
    }
}
