/*
 * Checks that a ModalScope confines keys, gamepad moves, pointer presses and cancel to its own
 * widgets. The constructor builds a menu with Play and Quit, then a dialog with a single OK
 * button, and xUnit runs it anew for each test, so no state carries over. Named makes a clicked
 * button write its name to the shared _clicked list, and the tests compare that list with the
 * clicks that should have got through.
 */
using Engine.Mathematics;

namespace Engine.UI.Tests;

/// <summary>A menu with a dialog over it: while the dialog is open, input reaches only the dialog.</summary>
public sealed class ModalScopeTests
{
    private readonly UiRig _rig = new();
    private readonly List<string> _clicked = [];
    private readonly Button _play;
    private readonly Button _quit;
    private readonly RectTransform _dialog;
    private readonly Button _ok;

    public ModalScopeTests()
    {
        _play = Named(UiRig.At(UIFactory.CreateButton(_rig.Canvas, "Play", "Play"), 640f, 400f));
        _quit = Named(UiRig.At(UIFactory.CreateButton(_rig.Canvas, "Quit", "Quit"), 640f, 200f));
        _dialog = UIFactory.CreateElement("Dialog", _rig.Canvas);
        // The dialog's root fills the canvas, so the coordinates given to its children match those
        // used for the menu's buttons.
        _dialog.Stretch();
        // A panel in the middle, with nothing covering the menu's buttons: only the scope keeps them out of reach.
        var panel = UiRig.At(UIFactory.CreateImage(_dialog, "Panel", new Color(0f, 0f, 0f, 0.5f)), 640f, 300f);
        panel.RectTransform.SizeDelta = new Vec2(400f, 120f);
        _ok = Named(UiRig.At(UIFactory.CreateButton(_dialog, "OK", "OK"), 640f, 300f));
        _dialog.GameObject.AddComponent<ModalScope>();
        _rig.Ui.Refresh();
    }

    [Fact]
    public void Keys_down_down_enter_stay_in_the_dialog()
    {
        _rig.Ui.Select(_quit); // what was selected on the menu before the dialog opened
        // No menu button may take the selection on the way. OK is the dialog's only button, so the
        // second Down has nowhere else to go, and Enter clicks it once.
        foreach (var key in new[] { UIKey.Down, UIKey.Down, UIKey.Enter })
        {
            _rig.Input.PressKey(key);
            _rig.Step();
        }

        Assert.Same(_ok, _rig.Ui.Selected);
        Assert.Equal(["OK"], _clicked);
    }

    [Fact]
    public void Gamepad_moves_tab_and_submit_stay_in_the_dialog()
    {
        _rig.Ui.Select(_play);
        _rig.Input.Submit();
        _rig.Step();
        Assert.Empty(_clicked); // the menu's selection, left behind the dialog, is not pressed

        // OK is again the only stop: the move up brings the selection into the dialog, and Tab
        // cycles back to the same button.
        _rig.Input.Navigate(0, 1);
        _rig.Step();
        _rig.Input.PressKey(UIKey.Tab);
        _rig.Step();
        _rig.Input.Submit();
        _rig.Step();

        Assert.Same(_ok, _rig.Ui.Selected);
        Assert.Equal(["OK"], _clicked);
    }

    [Fact]
    public void Pointer_presses_outside_the_dialog_reach_nothing_behind_it()
    {
        var quitPoint = _rig.Center(_quit);
        _rig.Input.Tap(0, quitPoint);
        _rig.Step();
        _rig.Tap(_ok);

        Assert.Equal(["OK"], _clicked);
        // The hit test agrees with the tap: Quit is still in place at this point, yet the lookup
        // finds no element there while the scope is active.
        Assert.Null(_rig.Ui.ElementAt(quitPoint));
    }

    [Fact]
    public void Cancel_goes_to_the_dialog_when_it_listens()
    {
        var scope = _dialog.GameObject.GetComponent<ModalScope>()!;
        var dialogCancels = 0;
        var screenCancels = 0;
        // Having a listener here is what keeps the cancel in the dialog, so Escape raises this
        // event once and the UI-wide CancelPressed not at all.
        scope.Cancelled += () => dialogCancels++;
        _rig.Ui.CancelPressed += () => screenCancels++;

        _rig.Input.PressKey(UIKey.Escape);
        _rig.Step();

        Assert.Equal((1, 0), (dialogCancels, screenCancels));
    }

    [Fact]
    public void Closing_the_dialog_gives_the_menu_its_input_back()
    {
        _dialog.GameObject.SetActive(false);
        // The refresh lets the UI take note of the deactivated dialog before the active modal is
        // read.
        _rig.Ui.Refresh();
        Assert.Null(_rig.Ui.ActiveModal);

        _rig.Tap(_quit);
        // The tap has left Quit selected, so Up starts at height 200 and reaches Play at 400. The
        // inactive OK at 300 lies between them and must be passed over.
        _rig.Input.PressKey(UIKey.Up);
        _rig.Step();
        _rig.Input.PressKey(UIKey.Enter);
        _rig.Step();

        Assert.Equal(["Quit", "Play"], _clicked);
    }

    [Fact]
    public void Of_two_open_dialogs_the_one_on_top_holds_the_input()
    {
        // Created after the first dialog under the same canvas, so it lies on top. A tap on OK is
        // then blocked just as a tap on the menu would be.
        var notice = UIFactory.CreateElement("Notice", _rig.Canvas);
        notice.Stretch();
        var close = Named(UiRig.At(UIFactory.CreateButton(notice, "Close", "Close"), 640f, 500f));
        notice.GameObject.AddComponent<ModalScope>();
        _rig.Ui.Refresh();

        _rig.Tap(_ok);
        _rig.Input.PressKey(UIKey.Down);
        _rig.Step();
        _rig.Input.PressKey(UIKey.Enter);
        _rig.Step();

        Assert.Same(close, _rig.Ui.Selected);
        Assert.Equal(["Close"], _clicked);
    }

    /// <summary>
    /// Adds the click recorder and hands the same button back, so that creating, placing and
    /// registering it fit in one assignment. The recorded text is the object name given to the
    /// factory, not the caption.
    /// </summary>
    private Button Named(Button button)
    {
        button.OnClick += () => _clicked.Add(button.GameObject.Name);
        return button;
    }
}
