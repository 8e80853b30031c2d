/*
 * Checks scroll views, the focus outline and moving the selection by keys or gamepad. Each test
 * builds a fresh UiRig, directly or through List, which fills a scroll view with button rows;
 * StickyLog adds a chat-like view to an existing rig. Input is queued on rig.Input and handled by
 * rig.Step, after which the tests read scroll offsets and the selection, or call rig.Paint and
 * inspect the recorded draw commands. OpenClips works out from those commands which clip
 * rectangles apply to a given one.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

public class ScrollAndNavigationTests
{
    /// <summary>
    /// Rows are 50 high in a view 300 high, so ten of them overflow it. The layout is refreshed
    /// before returning, which lets a test read heights and centres without taking a step first.
    /// </summary>
    private static (UiRig Rig, ScrollView View, List<Button> Rows) List(int rows)
    {
        var rig = new UiRig();
        var view = UiRig.At(UIFactory.CreateScrollView(rig.Canvas, "Sessions", Color.Black), 640f, 360f);
        view.RectTransform.SizeDelta = new Vec2(400f, 300f);
        var buttons = new List<Button>();
        for (var i = 0; i < rows; i++)
        {
            var row = UIFactory.CreateButton(view.Content!, $"Row{i}", $"Session{i}");
            row.RectTransform.SizeDelta = new Vec2(0f, 50f);
            buttons.Add(row);
        }

        rig.Ui.Refresh();
        rig.Ui.Refresh();
        return (rig, view, buttons);
    }

    [Fact]
    public void The_content_grows_with_its_rows_and_the_wheel_scrolls_within_bounds()
    {
        var (rig, view, _) = List(10);
        // Ten rows of 50, nine gaps of 6 between them and a fixed 16 make 570.
        Assert.Equal(16f + 10 * 50f + 9 * 6f, view.ContentHeight);

        // A negative amount scrolls towards the end, and 2 units moving the content by 120 means
        // 60 per unit.
        rig.Input.Scroll(rig.Center(view), -2f);
        rig.Step();
        Assert.Equal(120f, view.ScrollOffset);

        // At 60 per unit this asks for 6000, far more than the content is high, so the offset
        // stops at its maximum. The normalized position is 0 at that end.
        rig.Input.Scroll(rig.Center(view), -100f);
        rig.Step();
        Assert.Equal(view.MaxScrollOffset, view.ScrollOffset);
        Assert.Equal(0f, view.NormalizedPosition);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_view_are_not_drawn_and_cannot_be_pressed()
    {
        var (rig, view, rows) = List(10);
        var clicks = 0;
        rows[9].OnClick += () => clicks++;

        var texts = rig.Paint().Texts.Select(t => t.Text).ToList();
        // Nine rows with their gaps come first, so row 9 starts at least 9 * 56 = 504 below the
        // top of a 300 high view. Its centre is a valid point, but it lies outside the visible
        // part.
        rig.Input.Tap(0, rig.Center(rows[9]));
        rig.Step();

        Assert.Contains("Session0", texts);
        Assert.DoesNotContain("Session9", texts);
        Assert.Equal(0, clicks);
        Assert.True(view.RectTransform.ClipChildren);
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_and_does_not_click_the_row()
    {
        var (rig, view, rows) = List(10);
        var log = new List<string>();
        rows[1].OnClick += () => log.Add("click");
        rows[1].OnRelease += () => log.Add("release");
        var start = rig.Center(rows[1]);

        rig.Input.Press(0, start);
        rig.Step();
        // Screen y grows downwards, so this drags 80 upwards. The content follows the pointer and
        // the offset rises, and the press turns into a scroll: the row still hears the release but
        // gets no click.
        rig.Input.Move(0, start + new Vec2(0f, -80f));
        rig.Step();
        rig.Input.Release(0);
        rig.Step();

        Assert.Equal(["release"], log);
        Assert.True(view.ScrollOffset > 0f);
    }

    [Fact]
    public void A_log_that_sticks_to_the_bottom_follows_new_lines_and_draws_only_what_shows()
    {
        var rig = new UiRig();
        var (view, log) = StickyLog(rig);

        for (var i = 0; i < 300; i++)
        {
            // Every pass adds two lines, a name and a message, which makes 600 lines in a single
            // label.
            log.Text += $"<align=\"left\"><color=#FF7000>P{i}:</color>\n<b>message {i}</b>\n";
        }

        rig.Step(2);
        var texts = rig.Paint().Texts.Select(t => t.Text).ToList();

        Assert.Equal(view.MaxScrollOffset, view.ScrollOffset);
        Assert.Contains("message 299", texts);
        Assert.DoesNotContain("message 0", texts);
        // Far fewer than the 600 lines may be drawn, so the painting has to leave out lines of one
        // label and not just whole widgets.
        Assert.True(texts.Count < 40, $"{texts.Count} texts drawn");
    }

    [Fact]
    public void A_log_scrolled_up_from_its_end_stays_where_it_was_put_and_follows_again_once_back_at_the_end()
    {
        var rig = new UiRig();
        var (view, log) = StickyLog(rig);
        for (var i = 0; i < 100; i++)
        {
            log.Text += $"<b>message {i}</b>\n";
        }

        rig.Step(2);
        // A positive amount scrolls up, away from the end, which is what must stop the view from
        // following new lines.
        rig.Input.Scroll(rig.Center(view), 2f);
        rig.Step(2);
        var scrolled = view.ScrollOffset;
        log.Text += "<b>one more</b>\n";
        rig.Step(2);

        // Makes sure the view really left the end. Without this gap the next check could not tell
        // a view that stayed put from one that follows.
        Assert.True(scrolled < view.MaxScrollOffset - 1f, $"{scrolled} of {view.MaxScrollOffset}");
        Assert.Equal(scrolled, view.ScrollOffset);

        // Back at the end, the view must follow again without StickToBottom being set a second
        // time.
        view.ScrollOffset = view.MaxScrollOffset;
        log.Text += "<b>and another</b>\n";
        rig.Step(2);
        Assert.Equal(view.MaxScrollOffset, view.ScrollOffset);
    }

    [Fact]
    public void The_focus_mark_of_a_row_scrolled_out_of_sight_is_cut_to_the_scroll_view()
    {
        var (rig, view, rows) = List(20);
        rig.Ui.Select(rows[0], showFocus: true);
        // Row 0 keeps the selection while the list moves to its far end, which takes the focused
        // widget out of sight.
        rig.Input.Scroll(rig.Center(view), -100f);
        rig.Step();

        var commands = rig.Paint().Commands;
        var focus = commands.FindIndex(c => c.Kind == PaintCommandKind.Outline && c.Color == rig.Ui.FocusColor);

        // Two outcomes are accepted: no focus outline was drawn, in which case the index is -1, or
        // it was drawn while a clip equal to the scroll view's rectangle was open. The view's
        // rectangle is converted because clips are recorded in screen coordinates.
        Assert.True(focus < 0 || OpenClips(commands, focus).Contains(rig.Canvas.CanvasToScreen(view.Rect)));
    }

    [Fact]
    public void The_focus_mark_fades_with_the_group_of_its_widget()
    {
        var rig = new UiRig();
        var panel = UIFactory.CreatePanel(rig.Canvas, "Panel", Color.Clear);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.25f;
        var play = UiRig.At(UIFactory.CreateButton(panel, "Play", "Play"), 640f, 500f);
        rig.Ui.Select(play, showFocus: true);

        // The drawn outline has a reduced alpha, so it is matched with its alpha set back to 1.
        // This finds it only as long as FocusColor itself is opaque.
        var focus = rig.Paint().Commands.Single(c => c.Kind == PaintCommandKind.Outline && c.Color.WithAlpha(1f) == rig.Ui.FocusColor);

        Assert.Equal(rig.Ui.FocusColor.A * 0.25f, focus.Color.A, 3);
    }

    [Fact]
    public void Across_a_row_of_wide_buttons_the_arrow_reaches_the_one_beside_not_the_one_above()
    {
        // A dialog's layout: one wide button above, two side by side below it.
        var rig = new UiRig();
        // From Restart, Resume's centre is 125 to the right and 90 up, about 154 away, while
        // Menu's is 250 away. Picking the nearest centre would therefore choose Resume for a move
        // right. Menu has to win because it lies straight beside Restart.
        var resume = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Resume", "Resume"), 640f, 437f);
        var restart = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Restart", "Restart"), 515f, 347f);
        var menu = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Menu", "Menu"), 765f, 347f);
        foreach (var button in new[] { resume, restart, menu })
        {
            button.RectTransform.SizeDelta = new Vec2(230f, 60f);
        }

        rig.Ui.Select(restart);
        rig.Input.PressKey(UIKey.Right);
        rig.Step();
        Assert.Same(menu, rig.Ui.Selected);

        rig.Input.PressKey(UIKey.Left);
        rig.Step();
        Assert.Same(restart, rig.Ui.Selected);

        rig.Input.PressKey(UIKey.Up);
        rig.Step();
        Assert.Same(resume, rig.Ui.Selected);
    }

    [Fact]
    public void Arrow_keys_move_the_selection_to_the_neighbour_in_that_direction_and_enter_clicks_it()
    {
        var rig = new UiRig();
        var play = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Play", "Play"), 640f, 500f);
        var options = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Options", "Options"), 640f, 400f);
        var quit = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Quit", "Quit"), 640f, 300f);
        var side = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Side", "Side"), 1000f, 500f);
        var clicked = new List<string>();
        foreach (var b in new[] { play, options, quit, side })
        {
            b.OnClick += () => clicked.Add(b.Name);
        }

        // Nothing is selected yet, so the first arrow key only picks a starting widget, Play, and
        // does not move on from it.
        rig.Input.PressKey(UIKey.Down);
        rig.Step();
        Assert.Same(play, rig.Ui.Selected);

        rig.Input.PressKey(UIKey.Down);
        rig.Step();
        // A vertical value of -1 means down, the same as the Down key. Together the two moves go
        // from Play past Options to Quit.
        rig.Input.Navigate(0, -1);
        rig.Step();
        Assert.Same(quit, rig.Ui.Selected);

        // Two moves up lead back to Play, the only button level with Side, so that Right has a
        // target at the same height.
        rig.Input.PressKey(UIKey.Up);
        rig.Step();
        rig.Input.PressKey(UIKey.Up);
        rig.Step();
        rig.Input.PressKey(UIKey.Right);
        rig.Step();
        Assert.Same(side, rig.Ui.Selected);
        Assert.True(rig.Ui.FocusVisible);
        Assert.Contains(rig.Paint().Commands, c => c.Kind == PaintCommandKind.Outline && c.Color == rig.Ui.FocusColor);

        rig.Input.Submit();
        rig.Step();
        Assert.Equal(["Side"], clicked);
    }

    [Fact]
    public void Navigation_skips_widgets_that_are_not_interactable_and_tab_cycles()
    {
        var rig = new UiRig();
        var a = UiRig.At(UIFactory.CreateButton(rig.Canvas, "A", "A"), 640f, 500f);
        var b = UiRig.At(UIFactory.CreateButton(rig.Canvas, "B", "B"), 640f, 400f);
        var c = UiRig.At(UIFactory.CreateButton(rig.Canvas, "C", "C"), 640f, 300f);
        // B lies between the other two, so Down from A has to pass over it to C. Tab from C, the
        // last one, then wraps round to A.
        b.Interactable = false;
        rig.Ui.Select(a);

        rig.Input.PressKey(UIKey.Down);
        rig.Step();
        Assert.Same(c, rig.Ui.Selected);

        rig.Input.PressKey(UIKey.Tab);
        rig.Step();
        Assert.Same(a, rig.Ui.Selected);
    }

    [Fact]
    public void A_selected_slider_takes_left_and_right_and_a_text_input_takes_typing()
    {
        var rig = new UiRig();
        var slider = UiRig.At(UIFactory.CreateSlider(rig.Canvas, "Volume", 0f, 10f, 5f), 640f, 500f);
        // With whole numbers the Right key moves the value by 1, from 5 to 6, and leaves the
        // selection on the slider.
        slider.WholeNumbers = true;
        var input = UiRig.At(UIFactory.CreateTextInput(rig.Canvas, "Name"), 640f, 300f);
        rig.Ui.Select(slider);

        rig.Input.PressKey(UIKey.Right);
        rig.Step();
        Assert.Equal(6f, slider.Value);

        rig.Input.PressKey(UIKey.Down);
        rig.Step();
        // Being selected is not enough to type: Enter starts the editing. From then on the field
        // keeps the arrow keys, so the Down below does not move the selection away.
        rig.Input.PressKey(UIKey.Enter);
        rig.Step();
        rig.Input.Type("Zed");
        rig.Input.PressKey(UIKey.Down);
        rig.Step();

        Assert.Same(input, rig.Ui.Selected);
        Assert.Equal("Zed", input.Text);
        Assert.True(input.IsEditing);
    }

    [Fact]
    public void Escape_outside_any_editing_raises_cancel_for_back_buttons()
    {
        var rig = new UiRig();
        var cancels = 0;
        rig.Ui.CancelPressed += () => cancels++;

        rig.Input.PressKey(UIKey.Escape);
        rig.Step();
        // The gamepad's cancel raises the same event as Escape, which makes two in all.
        rig.Input.CancelNavigation();
        rig.Step();

        Assert.Equal(2, cancels);
    }

    /// <summary>The clip rectangles pushed and not yet popped before a command.</summary>
    private static List<ScreenRect> OpenClips(List<PaintCommand> commands, int before)
    {
        // Used as a stack: a push adds a rectangle and a pop removes the latest one. The command
        // at the given index is not counted itself, and a pop without a matching push would throw.
        var open = new List<ScreenRect>();
        for (var i = 0; i < before; i++)
        {
            if (commands[i].Kind == PaintCommandKind.PushClip)
            {
                open.Add(commands[i].Rect);
            }
            else if (commands[i].Kind == PaintCommandKind.PopClip)
            {
                open.RemoveAt(open.Count - 1);
            }
        }

        return open;
    }

    /// <summary>A chat-like log: a scroll view that sticks to its bottom holding one growing rich-text label.</summary>
    private static (ScrollView View, Label Log) StickyLog(UiRig rig)
    {
        var view = UiRig.At(UIFactory.CreateScrollView(rig.Canvas, "Chat", Color.Black), 640f, 360f);
        view.StickToBottom = true;
        var log = UIFactory.CreateLabel(view.Content!, "Messages", string.Empty, 20f, richText: true);
        // The label's height follows its text, which makes the content grow and moves the end of
        // the scroll range. The layout is not refreshed here, so callers step the rig before they
        // read any offsets.
        log.AutoHeight = true;
        return (view, log);
    }
}
