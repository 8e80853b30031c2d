using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Services.Consent;

namespace FlipHaul.Adverts;

/// <summary>The card on the main menu that shows the native advert; it starts hidden and is handed to the advert manager at its first frame.</summary>
public sealed class NativeAdPanel : Component
{
    public Image? Icon;
    public Label? Headline;
    public Label? Description;

    private Label? _hint;

    /// <summary>
    /// Builds the card on a screen, where the screen's other elements leave room for it (see
    /// <see cref="NativeAdPlacement"/>); the manager gets it at the screen's first frame.
    /// </summary>
    public static NativeAdPanel Build(Component screen)
    {
        var slot = UIFactory.CreateElement("NativeAdSlot", screen).Stretch();
        var width = NativeAdPlacement.WidestWidth;
        var card = OverlayStyle.CardAt(slot, "NativeAd", Vec2.Zero, Vec2.Zero, new Vec2(width, NativeAdPlacement.CardHeight), 18f);
        card.RectTransform.Pivot = Vec2.Zero;
        var panel = card.GameObject.AddComponent<NativeAdPanel>();
        OverlayStyle.AdvertTag(card, 14f, 144f);
        panel.Icon = UIFactory.CreateImage(card, "AdIcon", Color.White);
        panel.Icon.PreserveAspect = true;
        panel.Icon.CornerRadius = 8f;
        panel.Headline = OverlayStyle.Text(card, "AdHeadline", string.Empty, 20f, OverlayStyle.Gold, 172f, 118f, 168f, 50f, HorizontalAlignment.Left, bold: true);
        panel.Description = OverlayStyle.Text(card, "AdDescription", string.Empty, 15f, Color.White, 172f, 12f, 168f, 104f, HorizontalAlignment.Left);
        panel.Description.VerticalAlignment = VerticalAlignment.Top;
        panel._hint = OverlayStyle.Text(card, "AdHint", "Click to go there", 15f, OverlayStyle.Muted, 12f, 12f, 150f, 24f);
        panel.Layout(width);
        card.GameObject.SetActive(false);
        screen.GameObject.AddComponent<NativeAdPanelBinder>().panel = panel;
        var placement = screen.GameObject.AddComponent<NativeAdPlacement>();
        placement.Slot = slot;
        placement.Card = card.RectTransform;
        placement.Relayout = panel.Layout;
        return panel;
    }

    /// <summary>Lays the card out for a width: the texts keep theirs on the right, the picture takes what is left.</summary>
    public void Layout(float width)
    {
        const float textWidth = 168f;
        var pictureWidth = width - textWidth - 32f;
        Icon?.RectTransform.Place(Vec2.Zero, new Vec2(12f, 42f), new Vec2(pictureWidth, 90f), Vec2.Zero);
        Headline?.RectTransform.Place(Vec2.Zero, new Vec2(width - textWidth - 10f, 118f), new Vec2(textWidth, 50f), Vec2.Zero);
        Description?.RectTransform.Place(Vec2.Zero, new Vec2(width - textWidth - 10f, 12f), new Vec2(textWidth, 104f), Vec2.Zero);
        _hint?.RectTransform.Place(Vec2.Zero, new Vec2(12f, 12f), new Vec2(pictureWidth, 24f), Vec2.Zero);
    }

    internal void Bind()
    {
        if (AdsMgr.Find(Engine) is { } manager && Icon is not null && Headline is not null && Description is not null)
        {
            manager.AttachNativePanel(Icon, Headline, Description, GameObject);
        }
    }
}
