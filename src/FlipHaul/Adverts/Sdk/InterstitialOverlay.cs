/*
 * Puts a promotion on screen and stops the game behind it until it closes. Open builds the card,
 * holds time and sound, and takes the screen lock; Update then counts down to the close button.
 * The close button, Escape, a click on the action and the object's own removal all end in Close,
 * which puts back what Hold saved and reports to the InterstitialAd. Hold must run before Close,
 * since Close restores the saved values without checking that they were taken.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Services.Consent;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// The interstitial on screen: it covers the window, holds game time and sound while open, shows its
/// close button after a short delay and closes at once on Escape. Its action button leads to the
/// promotion's place in the game.
/// </summary>
public sealed class InterstitialOverlay : Component
{
    public const int SortOrder = 950;
    public const double CloseDelaySeconds = 2.5;

    private InterstitialAd? _ad;
    private OverlayLock? _lock;
    private double _openedAt;
    /// <summary>
    /// The scale from before the advert, which need not be 1: a game already stopped at 0 is still
    /// stopped after the advert closes.
    /// </summary>
    private float _timeScale;
    private bool _audioPaused;
    private bool _closed;
    /// <summary>
    /// Set when the engine is already removing the object, so that Close does not ask for its
    /// destruction again.
    /// </summary>
    private bool _destroying;
    private Label? _countdown;

    public Button? CloseButton { get; private set; }

    public Button? ActionButton { get; private set; }

    /// <summary>
    /// False before Build has made the button as well as while the button is hidden.
    /// </summary>
    public bool CloseShown => CloseButton is { GameObject.ActiveSelf: true };

    internal static InterstitialOverlay Open(GameEngine engine, ServedPromotion served, InterstitialAd ad)
    {
        var canvas = OverlayStyle.PersistentCanvas(engine, "Interstitial", SortOrder);
        var overlay = canvas.GameObject.AddComponent<InterstitialOverlay>();
        overlay._ad = ad;
        overlay.Build(canvas, served);
        overlay.Hold();
        overlay._lock = OverlayLock.Take(engine, canvas);
        UISystem.Of(engine).Refresh();
        return overlay;
    }

    /// <summary>Closes the advert and gives the time, the sound and the screen back.</summary>
    public void Close()
    {
        // Close can be reached again through OnDestroy after it has asked for the object's
        // destruction; a second pass would restore old values over whatever the game has set
        // since.
        if (_closed)
        {
            return;
        }

        _closed = true;
        _lock?.Release();
        _lock = null;
        Time.TimeScale = _timeScale;
        if (Engine.GetSubsystem<AudioSystem>() is { } audio)
        {
            audio.Paused = _audioPaused;
        }

        if (!_destroying)
        {
            Engine.Destroy(GameObject);
        }

        // Comes last, so handlers of the advert's closed event find time, sound and screen already
        // given back and may change them.
        _ad?.Closed();
    }

    private void Hold()
    {
        // Real time is used because the scale set below stops game time, and a countdown on game
        // time would never finish.
        _openedAt = Time.RealtimeAsDouble;
        _timeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        if (Engine.GetSubsystem<AudioSystem>() is { } audio)
        {
            _audioPaused = audio.Paused;
            audio.Paused = true;
        }
    }

    private void Build(Canvas canvas, ServedPromotion served)
    {
        var promotion = served.Promotion;
        UIFactory.CreateImage(canvas, "Shade", new Color(0.02f, 0.03f, 0.06f, 0.92f)).RectTransform.Stretch();
        var card = OverlayStyle.CardAt(canvas, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(940f, 600f));
        var picture = UIFactory.CreateImage(card, "Picture", Color.White);
        picture.Texture = served.Picture;
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.RectTransform.Place(Vec2.Zero, new Vec2(40f, 250f), new Vec2(860f, 320f), Vec2.Zero);
        OverlayStyle.AdvertTag(card, 24f, 556f);
        OverlayStyle.Text(card, "Headline", promotion.Headline, 40f, OverlayStyle.Gold, 40f, 180f, 860f, 60f, bold: true);
        OverlayStyle.Text(card, "Body", promotion.Body, 24f, Color.White, 60f, 110f, 820f, 70f);
        ActionButton = OverlayStyle.Button(card, promotion.Action, 310f, 26f, 320f, 72f, 30f);
        ActionButton.GameObject.Name = "AdvertAction";
        // The advert's Clicked raises its event, closes this overlay and only then opens the
        // promotion's place, so the game is running again by that point.
        ActionButton.OnClick += () => _ad?.Clicked();
        CloseButton = OverlayStyle.Button(card, "Close", 770f, 530f, 140f, 50f, 24f);
        CloseButton.GameObject.Name = "AdvertClose";
        CloseButton.OnClick += Close;
        CloseButton.GameObject.SetActive(false);
        _countdown = OverlayStyle.Text(card, "Countdown", string.Empty, 18f, OverlayStyle.Muted, 700f, 540f, 210f, 30f, HorizontalAlignment.Right);
        OverlayStyle.Text(card, "Hint", "Esc closes this advert", 16f, OverlayStyle.Muted, 300f, 572f, 340f, 24f);
    }

    protected override void Update()
    {
        if (_closed)
        {
            return;
        }

        _lock?.Refresh();
        // Opened at 10.0 s, the overlay has 1.3 s left at 11.2 s and shows "Close in 2", as the
        // rest is rounded up. At 12.5 s nothing is left and the button replaces the text.
        var left = CloseDelaySeconds - (Time.RealtimeAsDouble - _openedAt);
        if (left <= 0 && !CloseShown)
        {
            CloseButton?.GameObject.SetActive(true);
            _countdown?.GameObject.SetActive(false);
        }
        else if (left > 0 && _countdown is not null)
        {
            _countdown.Text = $"Close in {Math.Ceiling(left):0}";
        }

        // Stands outside the countdown's branches, so Escape works before the close button
        // appears. Without a current input system the comparison is false.
        if (InputSystem.Current?.Actions[InputActionNames.Cancel].WasPressedThisFrame == true)
        {
            Close();
        }
    }

    protected override void OnDestroy()
    {
        // Covers removal that did not start in Close; without this call the game would stay at
        // time scale 0 with its sound paused.
        _destroying = true;
        Close();
    }
}
