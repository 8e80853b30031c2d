/*
 * Checks the dropdown, slider and toggle widgets for their value rules, their change events and
 * their response to pointer input. Each test builds its own UiRig, creates a widget through
 * UIFactory and subscribes a list to OnValueChanged, so the list holds the reported values in
 * order. The widget is then driven by setting properties or by simulated presses. Input queued
 * through rig.Input needs a following rig.Step before its effect can be asserted, while rig.Tap
 * has already taken effect when it returns.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

public class ChoiceWidgetTests
{
    /// <summary>
    /// The four assignments give one event: 2 is a change, the second 2 is not, 9 lies past the
    /// last index 2 and changes nothing, and the silent set moves the value and the caption to
    /// option 0 without reporting it.
    /// </summary>
    [Fact]
    public void Dropdown_value_changes_raise_one_event_and_update_the_caption()
    {
        var rig = new UiRig();
        var dropdown = UIFactory.CreateDropdown(rig.Canvas, "Region", ["US", "EU", "ASIA"]);
        var changes = new List<int>();
        dropdown.OnValueChanged += changes.Add;

        dropdown.Value = 2;
        dropdown.Value = 2;
        dropdown.Value = 9;
        dropdown.SetValueWithoutNotify(0);

        Assert.Equal([2], changes);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("US", dropdown.CaptionText!.Text);
    }

    [Fact]
    public void Clearing_and_refilling_a_dropdown_from_code_starts_on_the_first_option_without_an_event()
    {
        var rig = new UiRig();
        var dropdown = UIFactory.CreateDropdown(rig.Canvas, "Track", ["Hills", "Dunes"]);
        // Set before the handler is attached, so this change stays out of the list and the later
        // empty check covers just the clearing and refilling.
        dropdown.Value = 1;
        var changes = new List<int>();
        dropdown.OnValueChanged += changes.Add;

        dropdown.ClearOptions();
        // With no options left there is no index 1 to select, so the value stays 0 and the caption
        // stays empty.
        dropdown.Value = 1;
        Assert.Equal(0, dropdown.Value);
        Assert.Equal(string.Empty, dropdown.CaptionText!.Text);

        dropdown.AddOptions(["Quarry", "Pier", "Canyon"]);

        Assert.Empty(changes);
        Assert.Equal("Quarry", dropdown.CaptionText.Text);
        Assert.Equal(["Quarry", "Pier", "Canyon"], dropdown.Options);
    }

    [Fact]
    public void Clicking_a_dropdown_opens_its_list_and_clicking_an_option_selects_it()
    {
        var rig = new UiRig();
        var dropdown = UiRig.At(UIFactory.CreateDropdown(rig.Canvas, "Mode", ["Sprint", "Three laps", "Five laps"]), 400f, 500f);
        var changes = new List<int>();
        dropdown.OnValueChanged += changes.Add;

        rig.Tap(dropdown);
        Assert.True(dropdown.IsExpanded);

        // Options are listed below the dropdown, one dropdown height each: the third is 2.5 heights down.
        var third = rig.Point(dropdown, 0.5f, -2.5f);
        rig.Input.Tap(0, third);
        rig.Step();

        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2], changes);
        Assert.Equal("Five laps", dropdown.CaptionText!.Text);
    }

    [Fact]
    public void A_press_outside_an_open_list_closes_it_and_reaches_nothing_else()
    {
        var rig = new UiRig();
        var dropdown = UiRig.At(UIFactory.CreateDropdown(rig.Canvas, "Mode", ["A", "B"]), 400f, 500f);
        var button = UiRig.At(UIFactory.CreateButton(rig.Canvas, "Other", "Other"), 1000f, 100f);
        var clicks = 0;
        button.OnClick += () => clicks++;
        rig.Tap(dropdown);

        // The list is still open here, so this press is spent on closing it. The button under the
        // pointer gets no click, and the selected option stays at 0.
        rig.Tap(button);

        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, clicks);
        Assert.Equal(0, dropdown.Value);
    }

    [Fact]
    public void An_open_list_closes_when_its_view_starts_hiding()
    {
        var rig = new UiRig();
        var view = UIFactory.CreateView(rig.Canvas, "Lobby");
        var dropdown = UiRig.At(UIFactory.CreateDropdown(view, "Mode", ["A", "B", "C"]), 400f, 500f);
        var changes = new List<int>();
        dropdown.OnValueChanged += changes.Add;
        rig.Tap(dropdown);
        Assert.True(dropdown.IsExpanded);

        rig.Views.Hide(ViewManager.DefaultCategory, "Lobby");
        rig.Step(2);
        // 1.5 heights down is the middle of the second option's row. Had the list outlived the
        // hiding view, this tap would select index 1 and add an entry to the changes.
        rig.Input.Tap(0, rig.Point(dropdown, 0.5f, -1.5f));
        rig.Step();

        Assert.False(dropdown.IsExpanded);
        Assert.Empty(changes);
    }

    [Fact]
    public void A_dropdown_that_is_not_interactable_does_not_open()
    {
        var rig = new UiRig();
        var dropdown = UiRig.At(UIFactory.CreateDropdown(rig.Canvas, "Track", ["A", "B"]), 400f, 500f);
        dropdown.Interactable = false;

        rig.Tap(dropdown);

        Assert.False(dropdown.IsExpanded);
    }

    /// <summary>
    /// Starting from 0.5, whole numbers round the value up to 1, the new range lifts it to 2, 3.4
    /// rounds to 3 and 9 is clamped to 4. Setting 2 again and setting NaN report nothing, which
    /// leaves 1, 2, 3, 4.
    /// </summary>
    [Fact]
    public void Slider_clamps_rounds_and_reports_each_change_once()
    {
        var rig = new UiRig();
        var slider = UIFactory.CreateSlider(rig.Canvas, "Players");
        var changes = new List<float>();
        slider.Value = 0.5f;
        slider.OnValueChanged += changes.Add;

        slider.WholeNumbers = true;
        // The minimum passes the default maximum of 1 until the next line raises that too. The
        // value must come out of both steps as 2, with a single event.
        slider.MinValue = 2f;
        slider.MaxValue = 4f;
        slider.Value = 2f;
        slider.Value = 3.4f;
        slider.Value = 9f;
        slider.Value = float.NaN;

        Assert.Equal([1f, 2f, 3f, 4f], changes);
        Assert.Equal(4f, slider.Value);
    }

    [Fact]
    public void Pressing_and_dragging_along_a_slider_sets_its_value()
    {
        var rig = new UiRig();
        var slider = UiRig.At(UIFactory.CreateSlider(rig.Canvas, "Volume"), 640f, 360f);
        var changes = new List<float>();
        slider.OnValueChanged += changes.Add;
        // The handle's parent is the track the value is measured along, so a fraction of its width
        // equals the value in the default range of 0 to 1.
        var handleArea = slider.HandleRect!.ParentRect!;

        // Layout has to be current before a point in the handle area is turned into screen
        // coordinates.
        rig.Ui.Refresh();
        rig.Input.Press(0, rig.Ui.ScreenPointOf(handleArea, new Vec2(0.25f, 0.5f)));
        rig.Step();
        Assert.Equal(0.25f, slider.Value, 3);

        // 1.5 is half a track length past the right end. The drag goes on outside the track and
        // the value is clamped to 1, so the press and the move make two changes and the release
        // adds none.
        rig.Input.Move(0, rig.Ui.ScreenPointOf(handleArea, new Vec2(1.5f, 0.5f)));
        rig.Step();
        rig.Input.Release(0);
        rig.Step();

        Assert.Equal(1f, slider.Value);
        Assert.Equal(2, changes.Count);
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Toggle_flips_on_click_and_shows_its_checkmark_while_on()
    {
        var rig = new UiRig();
        var toggle = UiRig.At(UIFactory.CreateToggle(rig.Canvas, "Ready", "Ready"), 300f, 300f);
        var changes = new List<bool>();
        toggle.OnValueChanged += changes.Add;

        rig.Tap(toggle);
        rig.Ui.Refresh();
        Assert.True(toggle.Checkmark!.Enabled);

        rig.Tap(toggle);
        // The second tap has turned the toggle off. This turns it on again silently, so IsOn ends
        // true although the last reported value is false.
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], changes);
        Assert.True(toggle.IsOn);
    }
}
