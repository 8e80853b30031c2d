using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Driving;
using FlipHaul.Online.Moderation;

namespace FlipHaul.Online.Chat;

/// <summary>
/// Builds the chat at the bottom, between the thumbs' driving buttons: while closed, the last three
/// messages over a "T  chat" button; while open, the scrolling log over the chat line and its send button.
/// </summary>
public static class ChatLayout
{
    public const int SortOrder = 35;
    public const string OpenHint = "T  chat";

    private const float Width = 520f;
    private const float LogHeight = 260f;
    private const float LineHeight = 56f;

    private static readonly Vec2 BottomCentre = new(0.5f, 0f);

    /// <summary>
    /// The chat on a canvas of its own, above the race HUD, with the profanity filter on its chat
    /// line: the line is cleaned just before it is sent.
    /// </summary>
    public static NetworkInGameMessages Create(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UIFactory.CreateCanvas(engine, "Chat", SortOrder);
        var chat = canvas.GameObject.AddComponent<NetworkInGameMessages>();
        Build(chat, canvas);
        var filter = canvas.GameObject.AddComponent<ProfanityFilter>();
        filter.inputFieldChatMessages = chat.inputField;
        chat.cleanChatInput = filter.CheckInputChat;
        return chat;
    }

    public static void Build(NetworkInGameMessages chat, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(chat);
        ArgumentNullException.ThrowIfNull(canvas);
        BuildRecent(chat, canvas);
        BuildOpenButton(chat, canvas);
        BuildPanel(chat, canvas);
        chat.BindControls();
    }

    private static void BuildRecent(NetworkInGameMessages chat, Canvas canvas)
    {
        var holder = UIFactory.CreateElement("RecentMessages", canvas);
        holder.Place(BottomCentre, new Vec2(0f, 84f), new Vec2(Width, 3 * 60f), BottomCentre);
        // A light shade keeps the orange names readable over bright ground.
        var shade = holder.GameObject.AddComponent<Image>();
        shade.Color = new Color(0f, 0f, 0f, 0.3f);
        shade.CornerRadius = 12f;
        shade.RaycastTarget = false;
        shade.Enabled = false;
        var layout = holder.GameObject.AddComponent<VerticalLayout>();
        layout.Padding = new UIPadding(10f, 10f, 6f, 6f);
        layout.Spacing = 2f;
        var recent = holder.GameObject.AddComponent<InGameMessagesUIHander>();
        recent.backdrop = shade;
        recent.messageLabels = [.. Enumerable.Range(0, InGameMessagesUIHander.Shown).Select(i => LogLabel(holder, $"Message{i}", 20f))];
        chat.recentMessages = recent;
    }

    private static void BuildOpenButton(NetworkInGameMessages chat, Canvas canvas)
    {
        var button = UIFactory.CreateButton(canvas, "OpenChat", OpenHint, 22f);
        var image = (Image)button.TargetGraphic!;
        image.Color = StageHudLayout.PanelColor;
        image.CornerRadius = 12f;
        button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.Color = StageHudLayout.Muted;
        button.RectTransform.Place(BottomCentre, new Vec2(0f, 20f), new Vec2(150f, 50f), BottomCentre);
        button.Navigable = false;
        chat.openButton = button;
    }

    private static void BuildPanel(NetworkInGameMessages chat, Canvas canvas)
    {
        var panel = UIFactory.CreateImage(canvas, "ChatPanel", StageHudLayout.PanelColor);
        panel.CornerRadius = 14f;
        panel.RectTransform.Place(BottomCentre, new Vec2(0f, 20f), new Vec2(Width, LogHeight + LineHeight + 24f), BottomCentre);
        var scroll = UIFactory.CreateScrollView(panel, "Log", new Color(0f, 0f, 0f, 0.25f), spacing: 0f);
        scroll.RectTransform.Place(new Vec2(0f, 1f), new Vec2(8f, -8f), new Vec2(Width - 16f, LogHeight), new Vec2(0f, 1f));
        scroll.StickToBottom = true;
        var log = LogLabel(scroll.Content!, "Messages", 22f);
        log.AutoHeight = true;
        chat._messages = log;
        chat.scroll = scroll;
        var field = UIFactory.CreateTextInput(panel, "ChatLine", "Say something, Enter sends, Esc closes");
        field.RectTransform.Place(Vec2.Zero, new Vec2(8f, 8f), new Vec2(Width - 130f, LineHeight - 8f), Vec2.Zero);
        field.FontSize = 22f;
        field.Navigable = false;
        chat.inputField = field;
        var send = UIFactory.CreateButton(panel, "Send", "Send", 24f);
        send.RectTransform.Place(new Vec2(1f, 0f), new Vec2(-8f, 8f), new Vec2(106f, LineHeight - 8f), new Vec2(1f, 0f));
        send.Navigable = false;
        chat.sendButton = send;
        chat.chatPanel = panel.GameObject;
        panel.GameObject.SetActive(false);
    }

    /// <summary>A rich-text label for chat frames: the frame's own markup colours the name, escaped user text shows as typed.</summary>
    private static Label LogLabel(Component parent, string name, float size)
    {
        var label = UIFactory.CreateLabel(parent, name, string.Empty, size, Color.White, richText: true);
        label.VerticalAlignment = VerticalAlignment.Top;
        label.AutoHeight = true;
        return label;
    }
}
