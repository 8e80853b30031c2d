/*
 * Checks how a TextInput handles editing: caret, selection, clipboard, length limit, masking, and
 * the ways in which editing ends. Field builds a text input on a UiRig and records its change and
 * end events in lists. A test taps the input to start editing, queues text or keys on the rig's
 * scripted input, and steps the rig so that they take effect. Queued input does nothing until that
 * step, so a missing Step shows up as unchanged text.
 */
namespace Engine.UI.Tests;

public class TextInputTests
{
    /// <summary>
    /// The lists fill up as events fire, so tests can compare the whole sequence afterwards. A
    /// limit of 0 does not shorten the text: other tests hold 11 characters with it.
    /// </summary>
    private static (UiRig Rig, TextInput Input, List<string> Changes, List<string> Ends) Field(int limit = 0)
    {
        var rig = new UiRig();
        var input = UiRig.At(UIFactory.CreateTextInput(rig.Canvas, "Nickname", "Your name"), 640f, 360f);
        input.CharacterLimit = limit;
        var changes = new List<string>();
        var ends = new List<string>();
        input.OnValueChanged += changes.Add;
        input.OnEndEdit += ends.Add;
        return (rig, input, changes, ends);
    }

    /// <summary>
    /// Gives each key a step of its own, so it acts on the text and caret the previous one left.
    /// </summary>
    private static void Key(UiRig rig, UIKey key)
    {
        rig.Input.PressKey(key);
        rig.Step();
    }

    /// <summary>
    /// Each size lasts for one step before the first size returns. The 0 by 0 row covers a window
    /// with no area, where a layout has nothing to divide by. The selection, the caret and the
    /// typed text must outlast it, and no end event may fire.
    /// </summary>
    [Theory]
    [InlineData(1920f, 1080f)]
    [InlineData(640f, 960f)]
    [InlineData(0f, 0f)]
    public void Editing_goes_on_through_a_window_resize(float width, float height)
    {
        var (rig, input, _, ends) = Field();
        rig.Tap(input);
        rig.Input.Type("Ann");
        rig.Step();

        rig.Ui.ScreenSize = new Engine.Mathematics.Vec2(width, height);
        rig.Step();
        rig.Ui.ScreenSize = new Engine.Mathematics.Vec2(1280f, 720f);
        rig.Step();
        rig.Input.Type("e");
        rig.Step();

        Assert.True(input.IsEditing);
        Assert.Same(input, rig.Ui.Selected);
        Assert.Equal("Anne", input.Text);
        Assert.Empty(ends);
    }

    /// <summary>
    /// "Ann" puts the caret at 3 and Left moves it to 2, so "i" gives "Anin". Backspace removes the
    /// "i" again, End returns to 3, and "e" gives "Anne" with the caret at 4. Text typed in one
    /// step is reported as one change, which is why "Ann" appears once and not letter by letter.
    /// </summary>
    [Fact]
    public void Clicking_then_typing_edits_at_the_caret_and_reports_each_change()
    {
        var (rig, input, changes, _) = Field();

        rig.Tap(input);
        rig.Input.Type("Ann");
        rig.Step();
        Key(rig, UIKey.Left);
        rig.Input.Type("i");
        rig.Step();
        Key(rig, UIKey.Backspace);
        Key(rig, UIKey.End);
        rig.Input.Type("e");
        rig.Step();

        Assert.True(input.IsEditing);
        Assert.Equal("Anne", input.Text);
        Assert.Equal(["Ann", "Anin", "Ann", "Anne"], changes);
        Assert.Equal(4, input.CaretPosition);
    }

    [Fact]
    public void Shift_selects_and_typing_replaces_the_selection()
    {
        var (rig, input, _, _) = Field();
        input.Text = "hello world";
        rig.Tap(input);
        // Fixes the starting point of the selection at 11, the end of "hello world"; five steps
        // left reach 6, which selects "world".
        Key(rig, UIKey.End);

        rig.Input.HoldKey(UIKey.Shift, true);
        for (var i = 0; i < 5; i++)
        {
            Key(rig, UIKey.Left);
        }

        // Shift is let go before typing, so the new text meets a selection that no longer depends
        // on the key.
        rig.Input.HoldKey(UIKey.Shift, false);
        Assert.Equal("world", input.SelectedText);

        rig.Input.Type("there");
        rig.Step();
        Assert.Equal("hello there", input.Text);
        Assert.False(input.HasSelection);
    }

    [Fact]
    public void Copy_and_paste_go_through_the_clipboard_and_paste_keeps_one_line()
    {
        var (rig, input, _, _) = Field();
        input.Text = "abc";
        rig.Tap(input);
        rig.Input.HoldKey(UIKey.Control, true);
        Key(rig, UIKey.A);
        Key(rig, UIKey.C);
        Assert.Equal("abc", rig.Ui.Clipboard.Text);

        // The line break becomes a space and the control character U+0007 is dropped, which gives
        // "x yz". The old "abc" is still selected from the copy, so the paste replaces it.
        rig.Ui.Clipboard.Text = "x\ny\u0007z";
        Key(rig, UIKey.V);
        rig.Input.HoldKey(UIKey.Control, false);

        Assert.Equal("x yz", input.Text);
    }

    [Fact]
    public void Cut_removes_the_selection_into_the_clipboard()
    {
        var (rig, input, _, _) = Field();
        input.Text = "keep cut";
        rig.Tap(input);
        // The end index is exclusive: 4 to 8 covers the space and "cut", so the space goes to the
        // clipboard too.
        input.Select(4, 8);
        rig.Input.HoldKey(UIKey.Control, true);

        Key(rig, UIKey.X);

        Assert.Equal("keep", input.Text);
        Assert.Equal(" cut", rig.Ui.Clipboard.Text);
    }

    [Fact]
    public void The_character_limit_holds_for_typing_pasting_and_setting()
    {
        var (rig, input, _, _) = Field(limit: 5);
        rig.Tap(input);

        // Text over the limit is cut at the end and not refused as a whole: the first five of
        // eight characters stay. Setting Text follows the same rule, even during editing.
        rig.Input.Type("abcdefgh");
        rig.Step();
        Assert.Equal("abcde", input.Text);

        input.Text = "0123456789";
        Assert.Equal("01234", input.Text);
    }

    /// <summary>
    /// Escape turns "older" back into "old" and still raises the end event, with the restored text,
    /// but no submit event. Enter raises both with the new text, so ends gets two entries and
    /// submitted just one.
    /// </summary>
    [Fact]
    public void Enter_submits_and_ends_editing_and_escape_restores_the_text_from_before()
    {
        var (rig, input, _, ends) = Field();
        var submitted = new List<string>();
        input.OnSubmitText += submitted.Add;
        input.Text = "old";

        rig.Tap(input);
        rig.Input.Type("er");
        rig.Step();
        Key(rig, UIKey.Escape);
        Assert.Equal("old", input.Text);
        Assert.False(input.IsEditing);

        rig.Tap(input);
        rig.Input.Type("!");
        rig.Step();
        Key(rig, UIKey.Enter);

        Assert.Equal(["old", "old!"], ends);
        Assert.Equal(["old!"], submitted);
    }

    [Fact]
    public void Pressing_elsewhere_ends_editing()
    {
        var (rig, input, _, ends) = Field();
        rig.Tap(input);
        rig.Input.Type("Bo");
        rig.Step();

        // The point lies in a corner, far from the input at the centre. Unlike Escape, pressing
        // elsewhere keeps what was typed.
        rig.Input.Tap(0, new Engine.Mathematics.Vec2(10f, 10f));
        rig.Step();

        Assert.False(input.IsEditing);
        Assert.Equal(["Bo"], ends);
    }

    /// <summary>
    /// Typing after the refused tap shows that the text does not reach the input by another way,
    /// and that no change is reported.
    /// </summary>
    [Fact]
    public void An_input_that_is_not_interactable_cannot_be_clicked_into()
    {
        var (rig, input, changes, _) = Field();
        input.Interactable = false;

        rig.Tap(input);
        rig.Input.Type("x");
        rig.Step();

        Assert.False(input.IsEditing);
        Assert.Equal(string.Empty, input.Text);
        Assert.Empty(changes);
    }

    [Fact]
    public void Typed_markup_is_kept_as_typed()
    {
        var (rig, input, _, _) = Field();
        rig.Tap(input);

        rig.Input.Type("<b>hi</b>");
        rig.Step();

        Assert.Equal("<b>hi</b>", input.Text);
        // The painted text is checked as well: drawing must show the tags literally and not apply
        // them as formatting.
        Assert.Contains(rig.Paint().Texts, t => t.Text == "<b>hi</b>");
    }

    [Fact]
    public void A_masked_field_draws_dots_keeps_the_text_and_lets_none_of_it_out_by_copy_or_cut()
    {
        var (rig, input, _, _) = Field();
        input.Masked = true;
        rig.Tap(input);
        rig.Input.Type("tea for two");
        rig.Step();

        Assert.Equal("tea for two", input.Text);
        var texts = rig.Paint().Texts.Select(t => t.Text).ToList();
        // Looks for a part of the text, so drawing just a piece of it would fail too. A painted
        // text may be null, hence the comparison with true.
        Assert.DoesNotContain(texts, t => t?.Contains("tea", StringComparison.Ordinal) == true);
        // One mask character is drawn for each character typed, spaces included: 11 for "tea for
        // two".
        Assert.Contains(new string(TextInput.MaskCharacter, "tea for two".Length), texts);

        // A known value is put in first, so that a copy or cut that wrote anything, even an empty
        // text, would be noticed.
        rig.Ui.Clipboard.Text = "before";
        rig.Input.HoldKey(UIKey.Control, true);
        Key(rig, UIKey.A);
        Key(rig, UIKey.C);
        Key(rig, UIKey.X);
        rig.Input.HoldKey(UIKey.Control, false);
        Assert.Equal("before", rig.Ui.Clipboard.Text);
    }
}
