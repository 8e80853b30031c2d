using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.UI;

namespace FlipHaul.Services.Consent;

/// <summary>
/// The consent form on a canvas of its own above the game. It waits, hidden, until the screen is
/// free, then holds the screen: "Show adverts" and "No adverts" are the same size and look, neither
/// is selected at first, and Escape puts the question off until the next start.
/// </summary>
public sealed class ConsentFormView : Component
{
    public const int SortOrder = 900;

    private Func<bool> _screenIsFree = static () => true;
    private Action<FormError?>? _onComplete;
    private OverlayLock? _lock;
    private GameObject? _content;

    public Button? AcceptButton { get; private set; }

    public Button? RefuseButton { get; private set; }

    /// <summary>True once the form is on screen.</summary>
    public bool IsShowing => _content is { ActiveSelf: true };

    internal static ConsentFormView Create(GameEngine engine, Func<bool> screenIsFree, Action<FormError?> onComplete)
    {
        var canvas = OverlayStyle.PersistentCanvas(engine, "Consent form", SortOrder);
        var view = canvas.GameObject.AddComponent<ConsentFormView>();
        view._screenIsFree = screenIsFree;
        view._onComplete = onComplete;
        view.Build(canvas);
        return view;
    }

    public void Accept() => Finish(ConsentChoice.Accepted);

    public void Refuse() => Finish(ConsentChoice.Refused);

    /// <summary>Closes the form without an answer: no advert this run, and the question comes again next start.</summary>
    public void PutOff() => Finish(ConsentChoice.None);

    private void Build(Canvas canvas)
    {
        var content = UIFactory.CreateElement("Form", canvas);
        content.Stretch();
        _content = content.GameObject;
        UIFactory.CreateImage(content, "Shade", OverlayStyle.Shade).RectTransform.Stretch();
        var card = OverlayStyle.CardAt(content, "Card", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(780f, 500f));
        OverlayStyle.Text(card, "Title", ConsentTexts.Title, 40f, OverlayStyle.Gold, 0f, 420f, 780f, 56f, bold: true);
        OverlayStyle.Text(card, "Body", ConsentTexts.Body, 24f, Color.White, 50f, 230f, 680f, 180f);
        OverlayStyle.Text(card, "Question", ConsentTexts.Question, 24f, OverlayStyle.Muted, 50f, 150f, 680f, 70f);
        RefuseButton = OverlayStyle.Button(card, ConsentTexts.Refuse, 80f, 56f, 290f, 72f);
        AcceptButton = OverlayStyle.Button(card, ConsentTexts.Accept, 410f, 56f, 290f, 72f);
        RefuseButton.OnClick += Refuse;
        AcceptButton.OnClick += Accept;
        OverlayStyle.Text(card, "Later", ConsentTexts.Later, 17f, OverlayStyle.Muted, 0f, 14f, 780f, 26f);
        _content.SetActive(false);
    }

    protected override void Update()
    {
        if (_content is null)
        {
            return;
        }

        if (!_content.ActiveSelf)
        {
            if (_screenIsFree())
            {
                _content.SetActive(true);
                _lock = OverlayLock.Take(Engine, GetComponent<Canvas>()!);
                Log.Info("The consent form is shown.");
            }

            return;
        }

        _lock?.Refresh();
        if (InputSystem.Current?.Actions[InputActionNames.Cancel].WasPressedThisFrame == true)
        {
            PutOff();
        }
    }

    private void Finish(ConsentChoice choice)
    {
        if (_onComplete is not { } complete)
        {
            return;
        }

        _onComplete = null;
        if (choice != ConsentChoice.None)
        {
            ConsentInformation.Of(Engine).Record(choice);
        }

        Log.Info(choice switch
        {
            ConsentChoice.Accepted => "The player said yes to adverts.",
            ConsentChoice.Refused => "The player said no to adverts.",
            _ => "The player put off the question about adverts.",
        });
        _lock?.Release();
        _lock = null;
        Engine.Destroy(GameObject);
        complete(null);
    }

    protected override void OnDestroy()
    {
        _lock?.Release();
        _lock = null;
    }
}
