using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// A promotion's parts for the game to draw in its own panel: icon, headline and body. The objects
/// that show them are registered with the advert, which makes them lead to the promotion's place
/// when clicked.
/// </summary>
public sealed class NativeAd
{
    private readonly AdvertPlatform _platform;
    private readonly ServedPromotion _served;
    private readonly List<Button> _registered = [];
    private bool _destroyed;

    internal NativeAd(AdvertPlatform platform, ServedPromotion served)
    {
        _platform = platform;
        _served = served;
    }

    public event Action? OnAdClicked;

    public Promotion Promotion => _served.Promotion;

    public bool IsDestroyed => _destroyed;

    public Texture GetIconTexture() => _served.Picture;

    public string GetHeadlineText() => _served.Promotion.Headline;

    public string GetBodyText() => _served.Promotion.Body;

    public string GetCallToActionText() => _served.Promotion.Action;

    public ResponseInfo GetResponseInfo() => _served.Response;

    public bool RegisterIconImageGameObject(GameObject? view) => Register(view, navigable: true);

    public bool RegisterHeadlineTextGameObject(GameObject? view) => Register(view, navigable: false);

    public bool RegisterBodyTextGameObject(GameObject? view) => Register(view, navigable: false);

    /// <summary>Forgets the advert; its registered views stop leading anywhere.</summary>
    public void Destroy()
    {
        _destroyed = true;
        foreach (var button in _registered.Where(b => b))
        {
            button.OnClick -= Click;
        }

        _registered.Clear();
    }

    internal void Click()
    {
        if (_destroyed)
        {
            return;
        }

        OnAdClicked?.Invoke();
        _platform.Open(_served.Promotion);
    }

    /// <summary>A view can be registered when it is a live interface object with a graphic to click.</summary>
    private bool Register(GameObject? view, bool navigable)
    {
        if (_destroyed || view is null || !view || view.GetComponent<Graphic>() is not { } graphic)
        {
            return false;
        }

        graphic.RaycastTarget = true;
        var button = view.GetComponent<Button>() ?? view.AddComponent<Button>();
        button.TargetGraphic ??= graphic;
        button.Navigable = navigable;
        button.Colors = new ColorBlock(Color.White, new Color(0.9f, 0.95f, 1f), new Color(0.8f, 0.8f, 0.85f), new Color(1f, 0.95f, 0.8f), Color.White);
        button.OnClick -= Click;
        button.OnClick += Click;
        _registered.Add(button);
        return true;
    }
}
