using Engine.Core;
using Engine.Input;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Online.Race;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The race's on-screen driving buttons: gas, brake and the two flips, coloured while held. Online
/// the truck moves only by the networked input, so each button holds a virtual button that the
/// car's own accelerate, reverse and flip actions listen to, as the keys and the gamepad do.
/// </summary>
public sealed class CarInput : Component, GameUI.IGameUIComponent
{
    public const string GasButton = "HudGas";
    public const string BrakeButton = "HudBrake";
    public const string FlipLeftButton = "HudFlipBack";
    public const string FlipRightButton = "HudFlipFront";

    public CarController? carController;
    public GameUI? gameUI;
    public Button? BtnGas;
    public Button? BtnBrake;
    public Button? BtnFlipLeft;
    public Button? BtnFLipRight;

    public void Init(CarEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        carController = entity.Controller;
    }

    /// <summary>Wires the buttons' press and release; called once the buttons are placed.</summary>
    public void Bind()
    {
        Wire(BtnGas, Gas, ReleaseGasBrake);
        Wire(BtnBrake, Brake, ReleaseGasBrake);
        Wire(BtnFlipLeft, FlipLeft, FlipRelease);
        Wire(BtnFLipRight, FlipRight, FlipRelease);
    }

    public void Gas()
    {
        Paint(BtnGas, CarInputSolo.HeldColor);
        Hold(GasButton, true);
    }

    public void Brake()
    {
        Paint(BtnBrake, CarInputSolo.HeldColor);
        if (carController is not null && !carController.engineBroke)
        {
            carController.HoriTemp = 1f;
        }

        Hold(BrakeButton, true);
    }

    /// <summary>Either drive button lets go of both.</summary>
    public void ReleaseGasBrake()
    {
        Paint(BtnGas, CarInputSolo.ReleasedColor);
        Paint(BtnBrake, CarInputSolo.ReleasedColor);
        Hold(GasButton, false);
        Hold(BrakeButton, false);
    }

    public void FlipLeft()
    {
        Paint(BtnFlipLeft, CarInputSolo.HeldColor);
        carController?.FlipTemp = 2f;
        Hold(FlipLeftButton, true);
    }

    public void FlipRight()
    {
        Paint(BtnFLipRight, CarInputSolo.HeldColor);
        carController?.FlipTemp = 1f;
        Hold(FlipRightButton, true);
    }

    /// <summary>Either flip button lets go of both.</summary>
    public void FlipRelease()
    {
        Paint(BtnFlipLeft, CarInputSolo.ReleasedColor);
        Paint(BtnFLipRight, CarInputSolo.ReleasedColor);
        carController?.FlipTemp = 0f;
        Hold(FlipLeftButton, false);
        Hold(FlipRightButton, false);
    }

    protected override void Start()
    {
        gameUI ??= GetComponentInParent<GameUI>();
        carController ??= gameUI?.CarController;
    }

    protected override void OnDisable()
    {
        ReleaseGasBrake();
        FlipRelease();
    }

    private static void Wire(Button? button, Action press, Action release)
    {
        if (button is not null)
        {
            button.OnPress += press;
            button.OnRelease += release;
        }
    }

    private static void Paint(Button? button, Engine.Mathematics.Color color)
    {
        if (button?.TargetGraphic is { } graphic)
        {
            graphic.Color = color;
        }
    }

    private void Hold(string name, bool held) => GameObject.Engine?.GetSubsystem<InputSystem>()?.SetVirtualButton(name, held);
}
