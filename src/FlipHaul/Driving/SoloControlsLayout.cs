using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Driving;

/// <summary>
/// Places the four driving buttons on the "Controller" view: both flips under the left thumb,
/// brake and gas under the right one, so a flip can be held together with the gas.
/// </summary>
public static class SoloControlsLayout
{
    public const float ButtonSize = 132f;
    public const float Margin = 34f;
    public const float Gap = 26f;

    /// <summary>Neutral tints: the held and released colours alone show the state.</summary>
    private static readonly ColorBlock PlainTints = new(Color.White, Color.White, Color.White, Color.White, new Color(1f, 1f, 1f, 0.5f));

    public static void Build(CarInputSolo input, Canvas canvas)
    {
        var view = UIFactory.CreateView(canvas, CarInputSolo.ControllerView);
        view.Duration = 0.2f;
        (input.BtnFlipLeft, input.BtnFLipRight, input.BtnBrake, input.BtnGas) = BuildButtons(view);
        BuildResetPrompt(input, view);
    }

    /// <summary>The four round buttons on a view, in the order flip left, flip right, brake, gas; the race HUD uses them too.</summary>
    public static (Button FlipLeft, Button FlipRight, Button Brake, Button Gas) BuildButtons(UIView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        var art = HudArt.Of(view.Engine);
        var step = ButtonSize + Gap;
        return (
            Round(view, art, "BtnFlipLeft", "IconFlipLeft", new Vec2(0f, 0f), new Vec2(Margin, Margin)),
            Round(view, art, "BtnFLipRight", "IconFlipRight", new Vec2(0f, 0f), new Vec2(Margin + step, Margin)),
            Round(view, art, "BtnBrake", "IconBrake", new Vec2(1f, 0f), new Vec2(-Margin - step, Margin)),
            Round(view, art, "BtnGas", "IconGas", new Vec2(1f, 0f), new Vec2(-Margin, Margin)));
    }

    /// <summary>The reset offer between the two thumbs: a short hint over a button, shown only while a reset is offered.</summary>
    private static void BuildResetPrompt(CarInputSolo input, UIView view)
    {
        var prompt = UIFactory.CreateElement("ResetPrompt", view);
        prompt.Place(new Vec2(0.5f, 0f), new Vec2(0f, Margin), new Vec2(760f, 150f), new Vec2(0.5f, 0f));
        // A dark plate under the hint: white text alone is lost on busy gravel and snow.
        var plate = UIFactory.CreateImage(prompt, "ResetHintPlate", new Color(0.08f, 0.1f, 0.14f, 0.78f));
        plate.CornerRadius = 12f;
        plate.RaycastTarget = false;
        plate.RectTransform.Place(new Vec2(0.5f, 1f), Vec2.Zero, new Vec2(760f, 48f), new Vec2(0.5f, 1f));
        var hint = UIFactory.CreateLabel(plate, "ResetHint", CarInputSolo.ResetHintText, 26f);
        hint.Alignment = HorizontalAlignment.Center;
        hint.FontStyle = UIFontStyle.Bold;
        hint.RectTransform.Stretch();
        var button = UIFactory.CreateButton(prompt, "BtnReset", "Reset", 30f);
        button.RectTransform.Place(new Vec2(0.5f, 0f), Vec2.Zero, new Vec2(240f, 80f), new Vec2(0.5f, 0f));
        button.Navigable = false;
        input.BtnReset = button;
        input.ResetPrompt = prompt.GameObject;
        prompt.GameObject.SetActive(false);
    }

    private static Button Round(UIView view, HudArt art, string name, string icon, Vec2 corner, Vec2 offset)
    {
        var face = UIFactory.CreateImage(view, name, CarInputSolo.ReleasedColor);
        face.Texture = art.Get("RoundButton");
        face.CornerRadius = ButtonSize / 2f;
        face.PreserveAspect = true;
        face.RectTransform.Place(corner, offset, new Vec2(ButtonSize, ButtonSize));
        var symbol = UIFactory.CreateImage(face, "Icon", Color.White);
        symbol.Texture = art.Get(icon);
        symbol.PreserveAspect = true;
        symbol.RaycastTarget = false;
        symbol.RectTransform.Stretch(UIPadding.All(ButtonSize * 0.22f));
        var button = face.GameObject.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = PlainTints;
        button.Navigable = false;
        return button;
    }
}
