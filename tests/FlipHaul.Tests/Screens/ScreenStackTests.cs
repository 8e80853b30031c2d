/*
 * Pins down how UIScreen moves the focus between screens and finds the way back. Each focus change
 * links the new screen to the old one through previousScreen, so a run of Focus calls builds a
 * chain that Back, BackTo and BackToInitial unwind. The tests build such chains in a MenuRig and
 * compare the active screen, the links and the panels' active flags. The later ones cover
 * MainUIScreen, which takes the focus by itself, and two engines running side by side.
 */
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

public class ScreenStackTests
{
    [Fact]
    public void Focusing_a_screen_switches_the_old_one_off_and_links_back_to_it()
    {
        using var rig = new MenuRig();
        var a = rig.Screen("A");
        var b = rig.Screen("B");

        UIScreen.Focus(a);
        UIScreen.Focus(b);

        Assert.Same(b, UIScreen.ActiveOn(rig.Engine));
        Assert.Same(a, b.previousScreen);
        Assert.Null(a.previousScreen);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void Focusing_the_active_screen_changes_nothing()
    {
        using var rig = new MenuRig();
        var a = rig.Screen("A");
        var b = rig.Screen("B");
        UIScreen.Focus(a);
        UIScreen.Focus(b);

        // Switching A on by hand makes a repeated focus visible: if focusing B again ran the full
        // change, A could be switched off or B linked to itself.
        a.GameObject.SetActive(true);
        b.FocusScreen(b);

        Assert.Same(a, b.previousScreen);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Focus_with_no_screen_keeps_the_focus()
    {
        using var rig = new MenuRig();
        var a = rig.Screen("A");
        UIScreen.Focus(a);

        UIScreen.Focus(null);

        Assert.Same(a, UIScreen.ActiveOn(rig.Engine));
        Assert.True(a.GameObject.ActiveSelf);
    }

    [Fact]
    public void Back_to_a_screen_in_the_chain_stops_there_and_clears_the_links_passed()
    {
        using var rig = new MenuRig();
        var (a, b, c) = (rig.Screen("A"), rig.Screen("B"), rig.Screen("C"));
        UIScreen.Focus(a);
        UIScreen.Focus(b);
        UIScreen.Focus(c);

        // The chain is C to B to A. The walk leaves C and then B, clearing the link of each, and
        // stops at A.
        c.BackTo(a);

        Assert.Same(a, UIScreen.ActiveOn(rig.Engine));
        Assert.Null(c.previousScreen);
        Assert.Null(b.previousScreen);
        Assert.Equal([true, false, false], new[] { a, b, c }.Select(s => s.GameObject.ActiveSelf));
    }

    [Fact]
    public void Back_to_a_screen_outside_the_chain_unwinds_to_the_first()
    {
        using var rig = new MenuRig();
        var (a, b, c, stranger) = (rig.Screen("A"), rig.Screen("B"), rig.Screen("C"), rig.Screen("Stranger"));
        UIScreen.Focus(a);
        UIScreen.Focus(b);
        UIScreen.Focus(c);

        // The stranger is never met on the way from C through B, so the walk ends at A, which has
        // no link to follow.
        c.BackTo(stranger);

        Assert.Same(a, UIScreen.ActiveOn(rig.Engine));
    }

    [Fact]
    public void A_circular_chain_still_unwinds_to_its_start()
    {
        using var rig = new MenuRig();
        var (a, b) = (rig.Screen("A"), rig.Screen("B"));
        UIScreen.Focus(a);
        UIScreen.Focus(b);
        // This third focus closes a ring: A now links to B while B still links to A. An unwind
        // that followed the links without clearing them would go round forever.
        UIScreen.Focus(a);
        Assert.Same(b, a.previousScreen);
        Assert.Same(a, b.previousScreen);

        a.BackToInitial();

        Assert.Same(a, UIScreen.ActiveOn(rig.Engine));
        Assert.Null(a.previousScreen);
        Assert.Null(b.previousScreen);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void Back_acts_on_the_screen_it_is_called_on_and_does_nothing_without_a_link()
    {
        using var rig = new MenuRig();
        var (a, b, c) = (rig.Screen("A"), rig.Screen("B"), rig.Screen("C"));
        UIScreen.Focus(a);
        UIScreen.Focus(b);
        UIScreen.Focus(c);

        // A has no link, so its call does nothing. B's call then returns to A and clears B's own
        // link although C holds the focus, and C's link to B stays as it was.
        a.Back();
        b.Back();

        Assert.Same(a, UIScreen.ActiveOn(rig.Engine));
        Assert.Null(b.previousScreen);
        Assert.Same(b, c.previousScreen);
    }

    [Fact]
    public void A_screen_whose_panel_was_destroyed_stays_in_the_chain_harmlessly()
    {
        using var rig = new MenuRig();
        var (a, b) = (rig.Screen("A"), rig.Screen("B"));
        UIScreen.Focus(a);
        UIScreen.Focus(b);
        // B's link still refers to A after this, but there is no panel left to show. Going back
        // therefore has to leave both the focus and the link on B alone.
        rig.Engine.DestroyImmediate(a.GameObject);

        b.Back();
        UIScreen.Focus(b);

        Assert.Same(b, UIScreen.ActiveOn(rig.Engine));
        Assert.Same(a, b.previousScreen);
    }

    [Fact]
    public void The_main_screen_takes_focus_at_creation_with_no_way_back()
    {
        using var rig = new MenuRig();
        var main = Engine.UI.UIFactory.CreateElement("Main", rig.Canvas).GameObject.AddComponent<UIScreen>();

        // No frame is stepped before the checks, so the focus must be taken while the component is
        // being added to the active panel.
        main.GameObject.AddComponent<MainUIScreen>();

        Assert.Same(main, UIScreen.ActiveOn(rig.Engine));
        Assert.Null(main.previousScreen);
    }

    [Fact]
    public void A_main_screen_woken_later_takes_focus_from_the_screen_that_had_it()
    {
        using var rig = new MenuRig();
        var other = rig.Screen("Other");
        UIScreen.Focus(other);
        var panel = Engine.UI.UIFactory.CreateElement("Main", rig.Canvas).GameObject;
        // With the panel off, adding the components does not wake them. The focus moves when the
        // panel is switched on, and Other becomes the way back.
        panel.SetActive(false);
        var main = panel.AddComponent<UIScreen>();
        panel.AddComponent<MainUIScreen>();

        panel.SetActive(true);

        Assert.Same(main, UIScreen.ActiveOn(rig.Engine));
        Assert.Same(other, main.previousScreen);
        Assert.False(other.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_running_game_has_its_own_active_screen()
    {
        using var first = new MenuRig();
        var a = first.Screen("A");
        UIScreen.Focus(a);

        // Both rigs are alive at once, so an active screen shared between engines would be
        // overwritten by the second focus.
        using var second = new MenuRig();
        UIScreen.Focus(second.Screen("B"));

        Assert.Same(a, UIScreen.ActiveOn(first.Engine));
        Assert.NotSame(a, UIScreen.ActiveOn(second.Engine));
    }
}
