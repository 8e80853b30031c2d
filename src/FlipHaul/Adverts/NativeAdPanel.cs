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

    /// <summary>Builds the card in the bottom-right corner of a screen, narrow enough to stay clear of the menu's buttons in a 5:4 window; the manager gets it at the screen's first frame.</summary>
    public static NativeAdPanel Build(Component screen)
    {
        var card = OverlayStyle.CardAt(screen, "NativeAd", new Vec2(1f, 0f), new Vec2(-16f, 60f), new Vec2(350f, 180f), 18f);
        card.RectTransform.Pivot = new Vec2(1f, 0f);
        var panel = card.GameObject.AddComponent<NativeAdPanel>();
        OverlayStyle.AdvertTag(card, 14f, 144f);
        panel.Icon = UIFactory.CreateImage(card, "AdIcon", Color.White);
        panel.Icon.PreserveAspect = true;
        panel.Icon.CornerRadius = 8f;
        panel.Icon.RectTransform.Place(Vec2.Zero, new Vec2(12f, 42f), new Vec2(150f, 90f), Vec2.Zero);
        panel.Headline = OverlayStyle.Text(card, "AdHeadline", string.Empty, 20f, OverlayStyle.Gold, 172f, 118f, 168f, 50f, HorizontalAlignment.Left, bold: true);
        panel.Description = OverlayStyle.Text(card, "AdDescription", string.Empty, 15f, Color.White, 172f, 12f, 168f, 104f, HorizontalAlignment.Left);
        panel.Description.VerticalAlignment = VerticalAlignment.Top;
        OverlayStyle.Text(card, "AdHint", "Click to go there", 15f, OverlayStyle.Muted, 12f, 12f, 150f, 24f);
        card.GameObject.SetActive(false);
        screen.GameObject.AddComponent<NativeAdPanelBinder>().panel = panel;
        return panel;
    }

    internal void Bind()
    {
        if (AdsMgr.Find(Engine) is { } manager && Icon is not null && Headline is not null && Description is not null)
        {
            manager.AttachNativePanel(Icon, Headline, Description, GameObject);
        }
    }
}
