/*
 * Exercises showing and hiding views by name: the animated and instant paths, the visibility
 * states in between, and what happens to taps, paused time and unknown names meanwhile. Most tests
 * start from ViewRig, call Show or Hide on the rig's ViewManager, then step the headless host by
 * frames or seconds and read the view's state. Nothing animates unless the host is stepped, so
 * states checked straight after a call are those of the animation's start.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

public class ViewManagerTests
{
    /// <summary>
    /// The panel is switched on or off before any frame runs, so the test begins from a view that
    /// is plainly shown or hidden rather than one in transition.
    /// </summary>
    private static (UiRig Rig, UIView View) ViewRig(bool startShown)
    {
        var rig = new UiRig();
        var view = UIFactory.CreateView(rig.Canvas, "SettingMenu");
        UIFactory.CreateButton(view, "Resume", "Resume");
        view.GameObject.SetActive(startShown);
        return (rig, view);
    }

    [Fact]
    public void An_animated_show_fades_in_over_a_quarter_second_and_is_visible_from_the_start()
    {
        var (rig, view) = ViewRig(startShown: false);

        rig.Views.Show("General", "SettingMenu");
        Assert.True(rig.Views.IsVisible("General", "SettingMenu"));
        Assert.Equal(ViewVisibility.Showing, view.Visibility);
        Assert.True(view.GameObject.ActiveSelf);

        rig.Step(6);
        var alpha = view.GetComponent<CanvasGroup>()!.Alpha;
        // The range is wide because only being partway matters here, not the exact curve or frame
        // length.
        Assert.InRange(alpha, 0.05f, 0.95f);

        // Together with the six frames above, this passes the quarter second, so the fade must
        // have ended at exactly 1.
        rig.Host.StepSeconds(0.2);
        Assert.Equal(ViewVisibility.Visible, view.Visibility);
        Assert.Equal(1f, view.GetComponent<CanvasGroup>()!.Alpha);
    }

    [Fact]
    public void An_animated_hide_switches_the_panel_off_only_when_it_ends()
    {
        var (rig, view) = ViewRig(startShown: true);
        var hidden = new List<UIView>();
        rig.Views.ViewHidden += hidden.Add;

        rig.Views.Hide("General", "SettingMenu");
        // A view counts as not visible as soon as its hide begins, though its panel stays active
        // until the fade ends.
        Assert.False(rig.Views.IsVisible("General", "SettingMenu"));
        Assert.Equal(ViewVisibility.Hiding, view.Visibility);

        // 0.2 s falls short of the quarter second, so the panel is still on and the event has not
        // been raised; the 0.1 s further down brings the total to 0.3 s and ends it.
        rig.Host.StepSeconds(0.2);
        Assert.True(view.GameObject.ActiveSelf);
        Assert.Empty(hidden);

        rig.Host.StepSeconds(0.1);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Equal(ViewVisibility.Hidden, view.Visibility);
        // Comparing the whole list also proves that the event was raised once only.
        Assert.Equal([view], hidden);
    }

    [Fact]
    public void A_view_fading_out_lets_taps_through_to_the_view_under_it()
    {
        var rig = new UiRig();
        var under = UIFactory.CreateView(rig.Canvas, "MainMenu");
        // This is the middle of the 1280×720 canvas, under the backdrop of the view created after
        // it.
        var play = UiRig.At(UIFactory.CreateButton(under, "Play", "Play"), 640f, 360f);
        var over = UIFactory.CreateView(rig.Canvas, "SettingMenu");
        UIFactory.CreatePanel(over, "Backdrop", Color.Black);
        var clicks = 0;
        play.OnClick += () => clicks++;
        rig.Step();

        rig.Views.Hide("General", "SettingMenu");
        rig.Step(2);
        // The tap proves something only while the upper view is still fading; once hidden, its
        // panel would be off and could not block anything.
        Assert.Equal(ViewVisibility.Hiding, over.Visibility);
        rig.Tap(play);

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Animations_run_in_real_time_while_the_game_is_paused()
    {
        var (rig, view) = ViewRig(startShown: false);
        // A time scale of zero stops game time, so only an animation driven by real time can
        // finish in the 0.3 s below.
        rig.Engine.Time.TimeScale = 0f;

        rig.Views.Show("General", "SettingMenu");
        rig.Host.StepSeconds(0.3);

        Assert.Equal(ViewVisibility.Visible, view.Visibility);
    }

    [Fact]
    public void Instant_calls_take_effect_at_once()
    {
        var (rig, view) = ViewRig(startShown: false);

        // No frame is stepped in this test, so both calls must finish their work before they
        // return.
        rig.Views.Show("General", "SettingMenu", instant: true);
        Assert.Equal(ViewVisibility.Visible, view.Visibility);
        Assert.True(view.GameObject.ActiveSelf);

        rig.Views.Hide("General", "SettingMenu", instant: true);
        Assert.Equal(ViewVisibility.Hidden, view.Visibility);
        Assert.False(view.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_view_whose_panel_started_switched_off_is_still_found_by_name()
    {
        var rig = new UiRig();
        var view = UIFactory.CreateView(rig.Canvas, "LobbyRoom");
        view.GameObject.SetActive(false);
        var fresh = new UiRig();
        var late = UIFactory.CreateElement("Late", fresh.Canvas);
        late.GameObject.SetActive(false);
        // The component is added to an object that is already off, so the view has never been
        // active when Show looks for it by name.
        var lateView = late.GameObject.AddComponent<UIView>();
        lateView.ViewName = "DCStatus";

        fresh.Views.Show("General", "DCStatus", instant: true);

        Assert.True(late.GameObject.ActiveSelf);
        Assert.True(fresh.Views.IsVisible("General", "DCStatus"));
    }

    [Fact]
    public void Showing_a_view_that_is_hiding_replays_its_show_from_the_start()
    {
        var (rig, view) = ViewRig(startShown: true);

        rig.Views.Hide("General", "SettingMenu");
        rig.Views.Show("General", "SettingMenu");

        Assert.Equal(ViewVisibility.Showing, view.Visibility);
        // The view was fully shown a moment ago, so an alpha of 0 shows that the fade restarts
        // instead of going on from where the hide stood.
        Assert.Equal(0f, view.GetComponent<CanvasGroup>()!.Alpha);
        rig.Host.StepSeconds(0.3);
        Assert.Equal(ViewVisibility.Visible, view.Visibility);
    }

    [Fact]
    public void A_sliding_view_moves_in_from_its_side()
    {
        var (rig, view) = ViewRig(startShown: false);
        view.ShowAnimation = ViewAnimation.SlideFromRight;

        rig.Views.Show("General", "SettingMenu");
        rig.Step(4);
        var partway = view.RectTransform.VisualOffset.X;
        rig.Host.StepSeconds(0.3);

        // A positive offset means right of the resting place, and less than 1280 means that the
        // view has already moved in from a full canvas width away.
        Assert.InRange(partway, 1f, 1279f);
        Assert.Equal(Vec2.Zero, view.RectTransform.VisualOffset);
    }

    [Fact]
    public void An_unknown_view_is_reported_once_and_is_never_visible()
    {
        var rig = new UiRig();

        rig.Views.Show("General", "Nowhere");
        rig.Views.Hide("General", "Nowhere");

        Assert.False(rig.Views.IsVisible("General", "Nowhere"));
        // Two calls name the missing view, yet a single log entry mentions it; neither call may
        // throw.
        Assert.Single(rig.Host.Capture.Entries, e => e.Message.Contains("Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_switched_off_by_other_code_counts_as_hidden()
    {
        var (rig, view) = ViewRig(startShown: true);

        // The panel is switched off without Hide, so visibility has to follow the object's active
        // state and not just the last call to the manager.
        view.GameObject.SetActive(false);

        Assert.False(rig.Views.IsVisible("General", "SettingMenu"));
    }
}
