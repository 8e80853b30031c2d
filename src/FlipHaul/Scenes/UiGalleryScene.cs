/*
 * Builds a demonstration screen on which each kind of interface widget can be tried by hand. Build
 * makes the camera, the canvas and a status line, then has one helper fill each of four cards. The
 * helpers for the controls and the sessions take the status label, and their event handlers write
 * to it, so a click or an edit there shows a visible result. The chat and the extras keep their
 * effects inside their own cards, apart from one tag that hangs on the canvas and follows a world
 * point. Positions go through Place, which counts from the parent's lower-left corner with y
 * pointing up.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Identity;

namespace FlipHaul.Scenes;

/// <summary>
/// Every widget of the interface toolkit on one screen, wired so each can be tried: buttons,
/// toggles, a slider, dropdowns, text inputs, a chat log and a session list that scroll, a faded
/// locked group, a view that fades in and out, and a label that follows a point of the world.
/// </summary>
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";
    public const int BuildIndex = BuildIndices.UiGallery;

    private static readonly Color Backdrop = new(0.09f, 0.11f, 0.16f);
    private static readonly Color Card = new(0.15f, 0.18f, 0.25f);
    private static readonly Color Muted = new(0.72f, 0.76f, 0.85f);

    /// <summary>
    /// The camera comes first because both the canvas and the world label project through it, and
    /// the status label must exist before the helpers whose handlers capture it.
    /// </summary>
    public static void Build(GameEngine engine, Scene scene)
    {
        var camera = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.BackgroundColor = Backdrop;
        camera.Transform.Position = new Vec3(0f, 0f, -10f);
        var canvas = UIFactory.CreateCanvas(engine, "Gallery");
        canvas.SetRenderCamera(camera);
        UIFactory.CreatePanel(canvas, "Backdrop", Backdrop);
        var title = Text(canvas, "<b>FlipHaul</b>  <color=#FF9F1A>interface gallery</color>", 34f, 40f, 666f, 700f, 46f);
        title.RichText = true;
        var status = Text(canvas, "Try the mouse, touch, Tab, the arrows or a gamepad.", 20f, 40f, 638f, 700f, 28f);
        status.Color = Muted;

        var controls = CardPanel(canvas, "Controls", 30f, 30f, 400f, 600f);
        var dropdown = BuildControls(controls, status);
        var chat = CardPanel(canvas, "Chat", 450f, 30f, 400f, 600f);
        BuildChat(chat);
        var lobby = CardPanel(canvas, "Sessions", 870f, 230f, 380f, 400f);
        BuildSessions(lobby, status);
        var extras = CardPanel(canvas, "Extras", 870f, 30f, 380f, 180f);
        BuildExtras(extras, camera);

        // The region list is opened only after all four cards exist and the interface has been
        // refreshed, so the screen starts with one dropdown already unfolded.
        var ui = UISystem.Of(engine);
        ui.Refresh();
        dropdown.Show();
    }

    /// <summary>
    /// Fills the controls card and returns the region dropdown, the one widget Build still has to
    /// act on once the other cards are in place.
    /// </summary>
    private static Dropdown BuildControls(Image card, Label status)
    {
        Heading(card, "Widgets");
        var play = Place(UIFactory.CreateButton(card, "Play", "Play"), 20f, 480f, 170f, 56f);
        var locked = Place(UIFactory.CreateButton(card, "Locked", "Locked"), 210f, 480f, 170f, 56f);
        locked.Interactable = false;
        play.OnClick += () => status.Text = "Play was clicked.";
        var ready = Place(UIFactory.CreateToggle(card, "Ready", "Ready to race", isOn: true), 20f, 430f, 360f, 36f);
        ready.OnValueChanged += on => status.Text = on ? "Ready." : "Not ready.";
        // The starting text repeats the slider's starting value by hand, since the handler below
        // rewrites it only when the value changes.
        var count = Text(card, "Players: 2", 22f, 20f, 380f, 360f, 30f);
        var players = Place(UIFactory.CreateSlider(card, "Players", 2f, 4f, 2f), 30f, 350f, 340f, 16f);
        players.WholeNumbers = true;
        players.OnValueChanged += v => count.Text = $"Players: {v:0}";
        var region = Place(UIFactory.CreateDropdown(card, "Region", ["US", "EU", "ASIA"]), 20f, 270f, 360f, 48f);
        region.OnValueChanged += i => status.Text = "Region " + region.Options[i] + ".";
        var track = Place(UIFactory.CreateDropdown(card, "Track", ["Summer hills", "Winter pass", "City docks", "Wild West canyon"]), 20f, 110f, 360f, 48f);
        // Indices count from zero, so 3 selects the last of the four entries, "Wild West canyon".
        track.Value = 3;
        var name = Place(UIFactory.CreateTextInput(card, "Nickname", "Your nickname"), 20f, 50f, 360f, 48f);
        name.CharacterLimit = 32;
        name.OnEndEdit += text => status.Text = text.Length == 0 ? "No nickname yet." : $"Hello, {text}!";
        var lobbyName = Place(UIFactory.CreateTextInput(card, "LobbyName", "Lobby name"), 20f, 170f, 360f, 48f);
        lobbyName.Text = "Session42";
        play.UI.Select(play, showFocus: true);
        return region;
    }

    /// <summary>
    /// Fills the chat card with a scrolling log and an input row; the whole log is one rich-text
    /// label that grows by appending, not a label per message.
    /// </summary>
    private static void BuildChat(Image card)
    {
        Heading(card, "In-race chat");
        var view = Place(UIFactory.CreateScrollView(card, "ChatLog", new Color(0.1f, 0.12f, 0.17f)), 20f, 80f, 360f, 440f);
        view.StickToBottom = true;
        var log = UIFactory.CreateLabel(view.Content!, "Messages", string.Empty, 20f, richText: true);
        // The label's height follows its text, which gives the scroll view something taller than
        // itself to scroll.
        log.AutoHeight = true;
        var names = new[] { "Ann", "Bo", "Cy" };
        // Senders repeat every 3 messages and texts every 5, so a pairing returns after 15:
        // message 15 is Ann's "Nice flip!" again, like message 0. Ann's lines sit on the right, as
        // the player's own do in Send.
        for (var i = 0; i < 24; i++)
        {
            var align = i % 3 == 0 ? "right" : "left";
            log.Text += $"<align=\"{align}\"><color=#FF7000>{names[i % 3]}:</color>\n<b>{Message(i)}</b>\n";
        }

        var input = Place(UIFactory.CreateTextInput(card, "ChatInput", "Say something"), 20f, 20f, 250f, 48f);
        var send = Place(UIFactory.CreateButton(card, "Send", "Send", 22f), 280f, 20f, 100f, 48f);
        // Shared by the button and the input's submit event, so both ways of sending behave alike.
        // An empty input adds nothing, and the input is cleared only after its text has been
        // copied to the log.
        void Send()
        {
            if (input.Text.Length == 0)
            {
                return;
            }

            log.Text += $"<align=\"right\"><color=#FF7000>You:</color>\n<b>{input.Text}</b>\n";
            input.Text = string.Empty;
        }

        send.OnClick += Send;
        input.OnSubmitText += _ => Send();
    }

    private static void BuildSessions(Image card, Label status)
    {
        Heading(card, "Lobbies");
        var list = Place(UIFactory.CreateScrollView(card, "SessionList", new Color(0.1f, 0.12f, 0.17f)), 20f, 20f, 340f, 320f);
        for (var i = 0; i < 12; i++)
        {
            // Every fourth row is full: of the twelve, rows 3, 7 and 11. The others show 1 to 3
            // players of 4, so row 5 reads 2/4.
            var full = i % 4 == 3;
            var row = UIFactory.CreateImage(list.Content!, $"Row{i}", new Color(0.2f, 0.24f, 0.32f));
            row.CornerRadius = 6f;
            row.RectTransform.SizeDelta = new Vec2(0f, 52f);
            var label = Text(row, $"Session{i * 37 % 1000}   <color=#A0A8B8>{(full ? 4 : i % 4 + 1)}/4  EU</color>", 20f, 12f, 0f, 200f, 52f);
            label.RichText = true;
            // Without wrapping and with clipping, a long name stays on one line and ends at x 212,
            // short of the button or tag that starts at 230.
            label.WordWrap = false;
            label.Overflow = TextOverflow.Clip;
            if (full)
            {
                var tag = Text(row, "FULL", 18f, 230f, 0f, 90f, 52f);
                tag.Color = new Color(1f, 0.45f, 0.35f);
                tag.FontStyle = UIFontStyle.Bold;
                tag.Alignment = HorizontalAlignment.Right;
                // Skips the Join button, so a full session offers nothing to click.
                continue;
            }

            var join = Place(UIFactory.CreateButton(row, "Join", "Join", 20f), 230f, 8f, 90f, 36f);
            // Declared inside the loop so that each handler captures its own name. A handler
            // reading i would see the loop's final 12 at click time, and each row would report
            // Session444.
            var sessionName = $"Session{i * 37 % 1000}";
            join.OnClick += () => status.Text = "Joining " + sessionName + "...";
        }
    }

    private static void BuildExtras(Image card, Camera camera)
    {
        var locked = UIFactory.CreateElement("LockedGroup", card).Place(Vec2.Zero, new Vec2(20f, 96f), new Vec2(160f, 56f));
        // The group acts on everything below it: the button is dimmed and locked without its own
        // properties being touched, unlike the Locked button of the controls card.
        var group = locked.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.45f;
        group.Interactable = false;
        UIFactory.CreateButton(locked, "Faded", "Group 45%").RectTransform.Stretch();

        var toast = UIFactory.CreateView(card, "Toast");
        var toastPanel = toast.GameObject.AddComponent<Image>();
        toastPanel.Color = new Color(1f, 0.62f, 0.1f);
        toastPanel.CornerRadius = 8f;
        toast.RectTransform.Place(Vec2.Zero, new Vec2(200f, 96f), new Vec2(160f, 56f));
        var toastText = UIFactory.CreateLabel(toast, "Text", "A view", 22f, UIFactory.DarkText);
        toastText.RectTransform.Stretch();
        toastText.Alignment = HorizontalAlignment.Center;
        toastText.FontStyle = UIFontStyle.Bold;

        var fade = Place(UIFactory.CreateButton(card, "FadeView", "Fade view", 22f), 20f, 20f, 160f, 56f);
        fade.OnClick += () =>
        {
            // The view is looked up by category and name at each click, so "Toast" here must match
            // the name given to CreateView. Asking for its current visibility makes one button
            // serve both directions.
            var views = ViewManager.Of(fade.Engine);
            if (views.IsVisible(ViewManager.DefaultCategory, "Toast"))
            {
                views.Hide(ViewManager.DefaultCategory, "Toast");
            }
            else
            {
                views.Show(ViewManager.DefaultCategory, "Toast");
            }
        };

        // A tag that follows a point of the world through the camera, as nicknames follow trucks.
        var tag = UIFactory.CreateImage(card.RectTransform.ParentRect!, "WorldNickname", new Color(0.1f, 0.12f, 0.17f, 0.85f));
        tag.CornerRadius = 8f;
        // The tag lies over the canvas and must not catch the pointer meant for widgets beneath
        // it.
        tag.RaycastTarget = false;
        tag.RectTransform.SizeDelta = new Vec2(160f, 56f);
        var nickname = UIFactory.CreateLabel(tag, "Text", "<b>Ann</b>\n<size=70%>world label</size>", 20f, richText: true);
        nickname.RectTransform.Stretch();
        nickname.Alignment = HorizontalAlignment.Center;
        var anchor = tag.GameObject.AddComponent<WorldAnchor>();
        anchor.Camera = new CameraProjection(camera);
        anchor.WorldPosition = new Vec3(8.2f, -4.5f, 0f);
    }

    /// <summary>
    /// Picks one of five sample texts by remainder, so any non-negative index works: 7 gives 2,
    /// "gg", and 9 gives 4, which falls to the last arm. The samples cover long text, markup and
    /// accented letters.
    /// </summary>
    private static string Message(int i) => (i % 5) switch
    {
        0 => "Nice flip!",
        1 => "Who's ready? Let's race on the canyon track, three laps.",
        2 => "gg",
        3 => "<i>Typed</i> <color=#55DD88>markup</color> works too",
        _ => "Ça va? Über schnell, señor!",
    };

    private static Image CardPanel(Canvas canvas, string name, float x, float y, float width, float height)
    {
        var card = UIFactory.CreateImage(canvas, name, Card);
        card.CornerRadius = 12f;
        return Place(card, x, y, width, height);
    }

    /// <summary>
    /// Takes its height from the card's size, so the card must already be placed: a 600 high card
    /// puts the heading at 552, and its 36 units of height leave 12 free at the top.
    /// </summary>
    private static void Heading(Image card, string text)
    {
        var label = Text(card, text, 24f, 20f, card.RectTransform.SizeDelta.Y - 48f, 360f, 36f);
        label.FontStyle = UIFontStyle.Bold;
        label.Color = new Color(1f, 0.62f, 0.1f);
    }

    private static Label Text(Component parent, string text, float size, float x, float y, float width, float height)
    {
        var label = UIFactory.CreateLabel(parent, "Label", text, size);
        Place(label, x, y, width, height);
        return label;
    }

    /// <summary>Places an element by its lower-left corner inside its parent (y up).</summary>
    private static T Place<T>(T element, float x, float y, float width, float height) where T : UIElement
    {
        // The first zero vector anchors to the parent's lower-left corner, the last makes the
        // element's own lower-left corner the point being placed. Play at 20, 480 in a card at 30,
        // 30 therefore starts at 50, 510 on the canvas.
        element.RectTransform.Place(Vec2.Zero, new Vec2(x, y), new Vec2(width, height), Vec2.Zero);
        return element;
    }
}
