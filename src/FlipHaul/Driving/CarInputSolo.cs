using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;

namespace FlipHaul.Driving;

/// <summary>
/// The single-player driving buttons: gas, brake, flip left and flip right, each coloured while
/// held, writing the truck's drive and flip commands. Mouse and fingers work together, so gas and
/// a flip can be held at once; the flip keys and shoulder buttons work the flip commands too. While
/// the truck is offered a reset, a hint and a reset button show between the two thumbs.
/// </summary>
public sealed class CarInputSolo : Component
{
    public const string ControllerView = "Controller";
    public const string ResetHintText = "Stuck? Press R (gamepad Y) or Reset. It counts as a wreck.";
    public static readonly Color HeldColor = new(1f, 0.83f, 0.23f, 0.9f);
    public static readonly Color ReleasedColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>Views of the menu that may still be up when a stage opens from it.</summary>
    private static readonly string[] MenuViews = ["BackButton", "MGroup2", "LoadingMenu"];

    public CarControllerSolo? carController;
    public Button? BtnGas;
    public Button? BtnBrake;
    public Button? BtnFlipLeft;
    public Button? BtnFLipRight;

    /// <summary>The reset offer: its button and the object that shows it with its hint.</summary>
    public Button? BtnReset;
    public GameObject? ResetPrompt;

    private bool _bound;

    /// <summary>The template the stage's resource manager holds: a canvas whose panel builds its buttons when it comes alive.</summary>
    public static ObjectTemplate CreateTemplate() => new("Driving controls", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = 10;
        root.AddComponent<CarInputSolo>();
    });

    public void Gas()
    {
        Paint(BtnGas, HeldColor);
        if (carController is not null && !carController.engineBroke)
        {
            carController.HoriTemp = 2f;
        }
    }

    public void Brake()
    {
        Paint(BtnBrake, HeldColor);
        if (carController is not null && !carController.engineBroke)
        {
            carController.HoriTemp = 1f;
        }
    }

    public void ReleaseGasBrake()
    {
        Paint(BtnGas, ReleasedColor);
        Paint(BtnBrake, ReleasedColor);
        carController?.HoriTemp = 0f;
    }

    public void FlipLeft()
    {
        Paint(BtnFlipLeft, HeldColor);
        carController?.FlipTemp = 2f;
    }

    public void FlipRight()
    {
        Paint(BtnFLipRight, HeldColor);
        carController?.FlipTemp = 1f;
    }

    public void FlipRelease()
    {
        Paint(BtnFlipLeft, ReleasedColor);
        Paint(BtnFLipRight, ReleasedColor);
        carController?.FlipTemp = 0f;
    }

    protected override void Awake()
    {
        if (BtnGas is null && GetComponent<Canvas>() is { } canvas)
        {
            SoloControlsLayout.Build(this, canvas);
        }

        Bind();
    }

    protected override void Start()
    {
        var views = ViewManager.Of(Engine);
        foreach (var name in MenuViews)
        {
            if (views.Find(ViewManager.DefaultCategory, name).Count > 0)
            {
                views.Hide(ViewManager.DefaultCategory, name);
            }
        }

        carController ??= Engine.FindFirst<CarControllerSolo>();
        if (carController is null)
        {
            Log.Warning($"{nameof(CarInputSolo)}: the stage has no truck; the driving buttons do nothing.");
        }
    }

    protected override void Update()
    {
        ShowResetOffer();
        if (InputSystem.Current is not { } input)
        {
            return;
        }

        FlipKey(input, InputActionNames.FlipBack, BtnFlipLeft, FlipLeft);
        FlipKey(input, InputActionNames.FlipFront, BtnFLipRight, FlipRight);
    }

    /// <summary>Puts the truck back at its next physics step when a reset is offered then (the reset button).</summary>
    public void ResetTruck() => TruckReset?.RequestReset();

    private TruckReset? TruckReset => carController is not null && carController ? carController.GetComponent<TruckReset>() : null;

    private void ShowResetOffer()
    {
        var offered = TruckReset is { ResetOffered: true };
        if (ResetPrompt is not null && ResetPrompt && ResetPrompt.ActiveSelf != offered)
        {
            ResetPrompt.SetActive(offered);
        }
    }

    /// <summary>A flip key presses like its button; letting it go releases the flip unless that button is still held.</summary>
    private void FlipKey(InputSystem input, string actionName, Button? button, Action press)
    {
        if (!input.Actions.TryGet(actionName, out var action))
        {
            return;
        }

        if (action.WasPressedThisFrame)
        {
            press();
        }
        else if (action.WasReleasedThisFrame && button is not { IsPressed: true })
        {
            FlipRelease();
        }
    }

    private void Bind()
    {
        if (_bound)
        {
            return;
        }

        _bound = true;
        Wire(BtnGas, Gas, ReleaseGasBrake);
        Wire(BtnBrake, Brake, ReleaseGasBrake);
        Wire(BtnFlipLeft, FlipLeft, FlipRelease);
        Wire(BtnFLipRight, FlipRight, FlipRelease);
        BtnReset?.OnClick += ResetTruck;
    }

    private static void Wire(Button? button, Action press, Action release)
    {
        if (button is null)
        {
            return;
        }

        button.OnPress += press;
        button.OnRelease += release;
        Paint(button, ReleasedColor);
    }

    private static void Paint(Button? button, Color color)
    {
        if (button?.TargetGraphic is { } graphic)
        {
            graphic.Color = color;
        }
    }
}
