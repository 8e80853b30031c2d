using System.Collections.Concurrent;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;

namespace FlipHaul.Screens;

/// <summary>
/// A notice at the top of the window when the settings cannot be kept (a value refused, the file
/// not written), so a player learns of it in the game and not only in the log. It lives across
/// scene loads, takes no input, and hides itself after a few seconds.
/// </summary>
public sealed class SettingsProblemNotice : Component
{
    public const float ShowSeconds = 8f;

    public GameObject? card;
    public Label? text;

    // The store may raise its problem on the thread that saved; the notice shows it on the frame's.
    private readonly ConcurrentQueue<string> _incoming = new();
    private SettingsStore? _store;
    private double _hideAt;

    /// <summary>The engine's notice, made on first use; null when the engine keeps no settings.</summary>
    public static SettingsProblemNotice? Ensure(GameEngine engine)
    {
        if (engine.FindFirst<SettingsProblemNotice>(includeInactive: true) is { } existing)
        {
            return existing;
        }

        if (engine.GetSubsystem<SettingsSubsystem>()?.Store is not { } store)
        {
            return null;
        }

        var canvas = UIFactory.CreateCanvas(engine, "Settings notice", sortOrder: 1100);
        engine.Scenes.DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var notice = canvas.GameObject.AddComponent<SettingsProblemNotice>();
        notice.Build(canvas);
        notice.Listen(store);
        return notice;
    }

    /// <summary>Whether a problem is on screen.</summary>
    public bool Shown => card is not null && card && card.ActiveSelf;

    protected override void Update()
    {
        var now = Time.UnscaledTimeAsDouble;
        while (_incoming.TryDequeue(out var message))
        {
            Show(message, now);
        }

        if (Shown && now >= _hideAt)
        {
            card!.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        if (_store is not null)
        {
            _store.Problem -= _incoming.Enqueue;
        }
    }

    private void Listen(SettingsStore store)
    {
        _store = store;
        store.Problem += _incoming.Enqueue;
    }

    private void Show(string message, double now)
    {
        if (card is null || text is null)
        {
            return;
        }

        text.Text = message;
        card.SetActive(true);
        _hideAt = now + ShowSeconds;
    }

    private void Build(Canvas canvas)
    {
        var back = UIFactory.CreateImage(canvas, "Card", new Color(0.45f, 0.08f, 0.08f, 0.92f));
        back.CornerRadius = 12f;
        back.RaycastTarget = false;
        back.RectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -16f), new Vec2(900f, 64f), new Vec2(0.5f, 1f));
        text = UIFactory.CreateLabel(back, "Text", string.Empty, 22f, Color.White);
        text.Alignment = HorizontalAlignment.Center;
        text.RichText = false;
        text.RectTransform.Stretch();
        card = back.GameObject;
        card.SetActive(false);
    }
}
