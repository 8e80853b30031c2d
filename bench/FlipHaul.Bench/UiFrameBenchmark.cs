using System.Text;
using BenchmarkDotNet.Attributes;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;

namespace FlipHaul.Bench;

/// <summary>
/// One headless frame of the UI's own work on a busy screen: 200 widgets (buttons, labels,
/// images, toggles, sliders, a dropdown, text inputs) and a 300-line rich-text chat log in a
/// scroll view. The frame lays out, routes a mouse resting over a button and a finger holding
/// another, and draws into the render system's overlay draw list; nothing reaches a GPU.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 8, iterationCount: 12)]
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private const int ChatMessages = 150;

    private HeadlessHost _host = null!;
    private RenderSystem _render = null!;

    public int DrawCommands => _render.Overlay.Commands.Count;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(captureLog: false);
        _render = RenderSystem.Of(_host.Engine);
        var ui = UISystem.Of(_host.Engine);
        var input = new ScriptedUIInput();
        ui.InputSource = input;
        var canvas = UIFactory.CreateCanvas(_host.Engine);
        var buttons = BuildWidgets(canvas);
        BuildChatLog(canvas);
        _host.Step(2);

        ui.Refresh();
        input.Hover(ui.ScreenCenterOf(buttons[0]));
        input.Press(1, ui.ScreenCenterOf(buttons[1]));
        _host.Step(2);
        if (!buttons[0].IsHovered || !buttons[1].IsPressed || DrawCommands == 0)
        {
            throw new InvalidOperationException("The benchmark screen did not come up as intended.");
        }
    }

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Ten columns of twenty cells on the left two thirds of the screen; returns the buttons.</summary>
    private static List<Button> BuildWidgets(Canvas canvas)
    {
        var buttons = new List<Button>();
        var panel = UIFactory.CreatePanel(canvas, "Widgets", new Color(0.1f, 0.12f, 0.16f));
        panel.RectTransform.Stretch(new UIPadding(0f, 440f, 0f, 0f));
        for (var i = 0; i < 200; i++)
        {
            var widget = MakeWidget(panel, i);
            if (widget is Button button)
            {
                buttons.Add(button);
            }

            var rt = widget.RectTransform;
            rt.Place(new Vec2(0f, 1f), new Vec2(8f + i / 20 * 84f, -6f - i % 20 * 35.5f), new Vec2(80f, 32f), new Vec2(0f, 1f));
        }

        return buttons;
    }

    private static UIElement MakeWidget(Image panel, int i) => (i % 10) switch
    {
        0 or 1 => UIFactory.CreateButton(panel, $"Button {i}", $"Go {i}", 16f),
        2 or 3 or 4 => Label(panel, i),
        5 or 6 => UIFactory.CreateImage(panel, $"Image {i}", new Color(0.2f + i % 7 * 0.1f, 0.5f, 0.8f)),
        7 => i == 7 ? UIFactory.CreateDropdown(panel, "Dropdown", ["Summer", "Winter", "City", "Wild West"]) : UIFactory.CreateToggle(panel, $"Toggle {i}", $"On {i}", i % 3 == 0),
        8 => UIFactory.CreateSlider(panel, $"Slider {i}", 0f, 100f, i % 100),
        _ => i % 20 == 9 ? TextInput(panel, i) : UIFactory.CreateToggle(panel, $"Toggle {i}", $"Opt {i}"),
    };

    private static Label Label(Image panel, int i)
    {
        var label = UIFactory.CreateLabel(panel, $"Label {i}", $"<b>Lap</b> {i % 3 + 1}/3 <color=#FF7000>{i * 7 % 60}s</color>", 16f, richText: true);
        label.WordWrap = false;
        label.Overflow = TextOverflow.Clip;
        return label;
    }

    private static TextInput TextInput(Image panel, int i)
    {
        var input = UIFactory.CreateTextInput(panel, $"Input {i}", "Nickname");
        input.FontSize = 16f;
        input.SetTextWithoutNotify(i % 40 == 9 ? string.Empty : $"Driver{i}");
        return input;
    }

    /// <summary>Messages as the race chat writes them: an orange name line and a bold text line, right-aligned for the player's own.</summary>
    private static void BuildChatLog(Canvas canvas)
    {
        var view = UIFactory.CreateScrollView(canvas, "Chat", new Color(0f, 0f, 0f, 0.6f));
        view.RectTransform.Place(new Vec2(1f, 0.5f), new Vec2(-10f, 0f), new Vec2(420f, 700f), new Vec2(1f, 0.5f));
        view.StickToBottom = true;
        var text = new StringBuilder();
        for (var m = 0; m < ChatMessages; m++)
        {
            var own = m % 4 == 0;
            text.Append(own ? "<align=\"right\">" : "<align=\"left\">")
                .Append("<color=#FF7000>").Append(own ? "Me" : $"Player{m % 7}").Append(":</color>\n")
                .Append("<b>").Append($"message {m}: see you at the finish line").Append("</b>\n")
                .Append("</align>");
        }

        var log = UIFactory.CreateLabel(view.Content!, "Log", text.ToString(), 18f, richText: true);
        log.AutoHeight = true;
        log.VerticalAlignment = Engine.UI.Text.VerticalAlignment.Top;
    }
}
