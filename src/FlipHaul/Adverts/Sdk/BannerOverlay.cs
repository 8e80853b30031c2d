/*
 * Builds the strip for one loaded banner and decides each frame whether it may be seen. BannerView
 * calls Create, then SetWanted, and destroys the game object when a new advert loads or the banner
 * is destroyed. SetWanted and Update each change one half of the visible state, the owner's wish
 * and the covered button, and Apply carries the combined result to the canvas group. Clicks go
 * back to BannerView.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Services.Consent;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// The banner on screen, on a canvas of its own kept across scenes. Each frame it checks the buttons
/// of the game's canvases: while any of them lies under the strip, the strip is not drawn and lets
/// pointers through, so it never covers a button of the game.
/// </summary>
public sealed class BannerOverlay : Component
{
    /// <summary>
    /// Also the limit in CoveredButtonName: canvases at this order or above are not searched for
    /// buttons.
    /// </summary>
    public const int SortOrder = 800;

    private BannerView? _banner;
    private Canvas? _canvas;
    private CanvasGroup? _group;
    private RectTransform? _strip;
    private bool _wanted = true;
    private string? _coveredButton;

    /// <summary>True while the strip is drawn and can be clicked.</summary>
    public bool IsVisible => _wanted && _coveredButton is null && IsActiveAndEnabled;

    /// <summary>The button the strip stands aside for, or null.</summary>
    public string? CoveredButton => _coveredButton;

    public RectTransform? Strip => _strip;

    /// <summary>
    /// Does not call Apply itself; the caller's SetWanted does that once the group exists.
    /// </summary>
    internal static BannerOverlay Create(GameEngine engine, BannerView banner, ServedPromotion served)
    {
        var canvas = OverlayStyle.PersistentCanvas(engine, "Banner", SortOrder);
        var overlay = canvas.GameObject.AddComponent<BannerOverlay>();
        overlay._banner = banner;
        overlay._canvas = canvas;
        overlay._group = canvas.GameObject.AddComponent<CanvasGroup>();
        overlay.Build(canvas, banner, served);
        return overlay;
    }

    /// <summary>
    /// Showing a banner that is covered at the moment only records the wish; it appears when Update
    /// finds the button gone.
    /// </summary>
    internal void SetWanted(bool wanted)
    {
        _wanted = wanted;
        Apply();
    }

    private void Build(Canvas canvas, BannerView banner, ServedPromotion served)
    {
        var size = new Vec2(banner.Size.Width, banner.Size.Height);
        var bottom = banner.Position == AdPosition.Bottom;
        var card = UIFactory.CreateImage(canvas, "BannerStrip", OverlayStyle.Card);
        card.CornerRadius = 10f;
        card.OutlineWidth = 2f;
        card.OutlineColor = OverlayStyle.Gold;
        // The same edge value is used twice and the offset changes sign, so the strip sits 4 units
        // inside whichever edge was chosen.
        card.RectTransform.Place(new Vec2(0.5f, bottom ? 0f : 1f), new Vec2(0f, bottom ? 4f : -4f), size, new Vec2(0.5f, bottom ? 0f : 1f));
        _strip = card.RectTransform;
        var icon = UIFactory.CreateImage(card, "BannerIcon", Color.White);
        icon.Texture = served.Picture;
        icon.PreserveAspect = true;
        // Lets a click on the picture reach the card behind it, which carries the button.
        icon.RaycastTarget = false;
        icon.RectTransform.Place(Vec2.Zero, new Vec2(6f, 5f), new Vec2(size.Y * 1.6f, size.Y - 10f), Vec2.Zero);
        // Leaves room for the icon: a strip 90 high has an icon 144 wide and text from 158. At 120
        // × 50 the text starts at 94, leaving 120 - 94 - 8 = 18 units.
        var textX = size.Y * 1.6f + 14f;
        OverlayStyle.Text(card, "BannerHeadline", served.Promotion.Headline, 18f, Color.White, textX, size.Y * 0.42f, size.X - textX - 8f, size.Y * 0.5f, HorizontalAlignment.Left, bold: true);
        OverlayStyle.Text(card, "BannerAction", "Advert · " + served.Promotion.Action, 14f, OverlayStyle.Gold, textX, 4f, size.X - textX - 8f, size.Y * 0.4f, HorizontalAlignment.Left);
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Navigable = false;
        button.Colors = new ColorBlock(Color.White, new Color(0.9f, 0.95f, 1f), new Color(0.8f, 0.8f, 0.85f), Color.White, Color.White);
        button.OnClick += () => _banner?.Clicked();
    }

    protected override void Update()
    {
        var covered = CoveredButtonName();
        // Acting only on a change keeps the log to one line per covered button name instead of one
        // per frame.
        if (covered != _coveredButton)
        {
            if (covered is not null)
            {
                Log.Info($"The banner steps aside: it would cover the button '{covered}'.");
            }

            _coveredButton = covered;
            Apply();
        }
    }

    /// <summary>
    /// Hides through the group rather than by deactivating the object, because Update must keep
    /// running to notice when the strip may return.
    /// </summary>
    private void Apply()
    {
        if (_group is null)
        {
            return;
        }

        var visible = IsVisible;
        _group.Alpha = visible ? 1f : 0f;
        _group.BlocksRaycasts = visible;
        _group.Interactable = visible;
    }

    private string? CoveredButtonName()
    {
        if (_strip is null || _canvas is null)
        {
            return null;
        }

        // Canvases can differ in scale, so both rectangles are converted to screen space before
        // they are compared.
        var strip = _canvas.CanvasToScreen(_strip.Rect);
        foreach (var canvas in UISystem.Of(Engine).Canvases)
        {
            // Without skipping its own canvas, the strip would find its own button and hide
            // itself.
            if (ReferenceEquals(canvas, _canvas) || canvas.SortOrder >= SortOrder)
            {
                continue;
            }

            foreach (var selectable in canvas.GameObject.GetComponentsInChildren<Selectable>())
            {
                var rect = canvas.CanvasToScreen(selectable.Rect);
                // A rectangle without area can still pass Overlaps when it lies inside the strip,
                // hence the size test.
                if (rect.Width > 0f && rect.Height > 0f && Overlaps(strip, rect))
                {
                    return selectable.GameObject.Name;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The comparisons are strict, so edges that only touch do not count: a strip ending at 100
    /// leaves a button starting at 100 uncovered.
    /// </summary>
    private static bool Overlaps(ScreenRect a, ScreenRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
