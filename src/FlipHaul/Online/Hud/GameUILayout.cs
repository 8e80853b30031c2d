/*
 * Creates the race HUD's elements in code and leaves references to them on the GameUI, which
 * shows, hides and fills them during the race. GameUI.Awake calls Build when it has a canvas but
 * no results panel yet, and right afterwards reads the pause button, race screen and pause menu
 * that Build has set. Each build step adds one part of the HUD under the canvas. FitTimes runs
 * once while the card is built and again from GameUI when the lap count is known. Nothing is
 * stored here, so all state lives on the HUD and its components.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Driving;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>
/// Builds the race HUD on its canvas: the lap and time card at the top left (with a small line
/// saying whether the race runs direct or through the relay), the pause and reset
/// buttons at the top right, the countdown in the middle, the stunt award at the top, the results
/// panel and the pause screen, in the look of the single-player HUD.
/// </summary>
public static class GameUILayout
{
    /// <summary>
    /// Labels made for lap times. GameUI fills no more laps than there are labels, so in a race of
    /// seven laps the sixth and seventh get no line of their own.
    /// </summary>
    public const int LapLabels = 5;
    /// <summary>
    /// Shared name of the virtual button: the reset button holds it down here, and
    /// GameUI.BindHudButtons binds the car's reset action to the same name. The press reaches the
    /// car only while both use this constant.
    /// </summary>
    public const string ResetButtonName = "HudReset";

    private const float CardWidth = 300f;
    private const float ConnectionLineHeight = 24f;
    private const float ConnectionLineBottom = 8f;
    private const float ResultsWidth = 640f;
    private const float ResultsHeight = 600f;

    /// <summary>
    /// Call once per HUD, since every call creates a new set of elements. The closing card is built
    /// after the results because it has to lie over them.
    /// </summary>
    public static void Build(GameUI hud, Canvas canvas)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(canvas);
        BuildTimes(hud, canvas);
        BuildButtons(hud, canvas);
        BuildDriving(canvas);
        BuildCountdown(hud, canvas);
        BuildStage(hud, canvas);
        BuildResults(hud, canvas);
        BuildClosing(hud, canvas);
        BuildPause(hud, canvas);
    }

    /// <summary>
    /// The zero heights passed for the caption, lap count, race time and lap labels are
    /// placeholders that FitTimes replaces at the end. The connection line is the exception: it
    /// keeps its fixed place at the foot of the card.
    /// </summary>
    private static void BuildTimes(GameUI hud, Canvas canvas)
    {
        var card = UIFactory.CreateImage(canvas, "Times", StageHudLayout.PanelColor);
        card.CornerRadius = 14f;
        card.RaycastTarget = false;
        hud.timesContainer = card.GameObject;
        hud.lapCountText = StageHudLayout.Text(card, "LapCount", string.Empty, 40f, StageHudLayout.Gold, 80f, 0f, 200f, 48f, HorizontalAlignment.Left);
        StageHudLayout.Text(card, "LapCaption", "LAP", 26f, StageHudLayout.Muted, 16f, 0f, 80f, 40f, HorizontalAlignment.Left);
        hud.raceTimeText = StageHudLayout.Text(card, "RaceTime", RaceClock.Format(0f), 40f, Color.White, 16f, 0f, CardWidth - 32f, 50f, HorizontalAlignment.Left);
        // Starts from an empty list so that index i is the label of lap i + 1, which GameUI relies
        // on when it writes lap times by index.
        hud.lapTimeTexts = [];
        for (var i = 0; i < LapLabels; i++)
        {
            var lap = StageHudLayout.Text(card, $"Lap{i + 1}", string.Empty, 26f, Color.White, 16f, 0f, CardWidth - 32f, 32f, HorizontalAlignment.Left);
            lap.RichText = true;
            hud.lapTimeTexts.Add(lap);
        }

        hud.connectionText = StageHudLayout.Text(card, "Connection", string.Empty, 18f, StageHudLayout.Muted, 16f, ConnectionLineBottom, CardWidth - 32f, ConnectionLineHeight, HorizontalAlignment.Left);
        hud.connectionText.FontStyle = UIFontStyle.Regular;
        FitTimes(hud, LapLabels);
    }

    /// <summary>Sizes the time card for <paramref name="laps"/> lap labels and places its lines from the top.</summary>
    public static void FitTimes(GameUI hud, int laps)
    {
        ArgumentNullException.ThrowIfNull(hud);
        // A HUD without a time card, or whose container has no RectTransform, is left as it is.
        if (hud.timesContainer?.GetComponent<RectTransform>() is not { } card)
        {
            return;
        }

        // Three laps give 126 + 102 + 24 = 252, five give 320. Heights below count up from the
        // card's bottom, so with three laps the last label sits at 252 - 150 - 68 = 34, just above
        // the connection line, which ends at 8 + 24 = 32. Labels past the given count land at 0 or
        // lower, so the caller has to hide them, as GameUI.ShowLapLabels does.
        var height = 126f + (laps * 34f) + ConnectionLineHeight;
        card.Place(new Vec2(0f, 1f), new Vec2(20f, -20f), new Vec2(CardWidth, height), new Vec2(0f, 1f));
        MoveTo(hud.lapCountText, height - 58f);
        // The caption has no field on the HUD, so it is found by the name BuildTimes gave it. If
        // the two names differ, MoveTo gets null and the caption stays where it was.
        MoveTo(card.Transform.Children.Select(c => c.GameObject.GetComponent<Label>()).FirstOrDefault(l => l?.Name == "LapCaption"), height - 54f);
        MoveTo(hud.raceTimeText, height - 112f);
        for (var i = 0; i < hud.lapTimeTexts.Count; i++)
        {
            MoveTo(hud.lapTimeTexts[i], height - 150f - (i * 34f));
        }
    }

    /// <summary>
    /// Changes only the height and keeps the label's own left offset; a null label is skipped.
    /// </summary>
    private static void MoveTo(Label? label, float y)
    {
        if (label is not null)
        {
            var rt = label.RectTransform;
            rt.AnchoredPosition = new Vec2(rt.AnchoredPosition.X, y);
        }
    }

    private static void BuildButtons(GameUI hud, Canvas canvas)
    {
        // Pause covers 20 to 104 units from the right edge and reset starts at 124, which leaves a
        // gap of 20. A wider pause button needs a new offset for reset.
        hud.pauseButton = CornerButton(canvas, "PauseButton", "II", new Vec2(-20f, -20f), 84f);
        var reset = CornerButton(canvas, "ResetButton", "RESET  R", new Vec2(-124f, -20f), 190f);
        // Press and release are passed on separately, so the virtual button stays held as long as
        // the on-screen one. The input system is looked up at each event, and without one nothing
        // happens.
        reset.OnPress += () => Input(reset)?.SetVirtualButton(ResetButtonName, held: true);
        reset.OnRelease += () => Input(reset)?.SetVirtualButton(ResetButtonName, held: false);
        hud.resetButton = reset.GameObject;
        // Hidden until GameUI.ShowResetButton is called; the results screen hides it again.
        reset.GameObject.SetActive(false);
    }

    /// <summary>The driving buttons in the single-player HUD's places, on a "Controller" view.</summary>
    private static void BuildDriving(Canvas canvas)
    {
        var view = UIFactory.CreateView(canvas, CarInputSolo.ControllerView);
        var input = view.GameObject.AddComponent<CarInput>();
        (input.BtnFlipLeft, input.BtnFLipRight, input.BtnBrake, input.BtnGas) = SoloControlsLayout.BuildButtons(view);
        // Bind has to follow the assignment of the four buttons, as it works on the component they
        // were just given to.
        input.Bind();
    }

    private static Engine.Input.InputSystem? Input(Component owner) => owner.Engine.GetSubsystem<Engine.Input.InputSystem>();

    public static readonly Color CornerButtonEdge = new(1f, 1f, 1f, 0.45f);

    private static Button CornerButton(Canvas canvas, string name, string text, Vec2 offset, float width)
    {
        var button = UIFactory.CreateButton(canvas, name, text, 28f);
        // Relies on UIFactory giving the button an Image as its target graphic and a Label among
        // its children; without either, building the HUD throws.
        var image = (Image)button.TargetGraphic!;
        image.Color = StageHudLayout.PanelColor;
        image.CornerRadius = 14f;
        // A pale edge, not gold: a gold frame around a button reads as the selection ring, and
        // the pause button would look selected through the whole race.
        image.OutlineWidth = 2f;
        image.OutlineColor = CornerButtonEdge;
        button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!.Color = Color.White;
        button.RectTransform.Place(new Vec2(1f, 1f), offset, new Vec2(width, 64f), new Vec2(1f, 1f));
        // Keyboard and gamepad navigation passes over these buttons. Pausing and resetting have
        // input actions of their own, so neither needs a selected button.
        button.Navigable = false;
        return button;
    }

    private static void BuildCountdown(GameUI hud, Canvas canvas)
    {
        var holder = UIFactory.CreateElement("Countdown", canvas);
        holder.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 60f), new Vec2(600f, 260f));
        // The size only matters until the countdown plays: CountdownAnimator then sets it every
        // frame from its own fontSize, also 150, starting at 1.5 times that, 225, which still fits
        // the 260 high holder.
        var label = UIFactory.CreateLabel(holder, "CountdownText", string.Empty, 150f, StageHudLayout.Gold);
        label.RectTransform.Stretch();
        label.Alignment = HorizontalAlignment.Center;
        label.FontStyle = UIFontStyle.Bold;
        label.WordWrap = false;
        label.GameObject.SetActive(false);
        // The animator sits on the holder, which stays active, because it switches the label's
        // object on and off itself.
        var animator = holder.GameObject.AddComponent<CountdownAnimator>();
        animator.label = label;
        hud.countdownAnimator = animator;
    }

    private static void BuildStage(GameUI hud, Canvas canvas)
    {
        var stage = UIFactory.CreateElement("Stage", canvas);
        stage.Stretch();
        var script = stage.GameObject.AddComponent<UIScript>();
        script.award = StuntAwardPanel.Build(stage);
        var finished = StageHudLayout.Card(stage, "FinishedLabel", 18f);
        finished.RaycastTarget = false;
        finished.RectTransform.Place(new Vec2(0.5f, 0.5f), new Vec2(0f, 200f), new Vec2(420f, 90f));
        StageHudLayout.Text(finished, "Text", UIScript.FinishedText, 48f, StageHudLayout.Gold, 0f, 0f, 420f, 90f, HorizontalAlignment.Center);
        finished.GameObject.SetActive(false);
        script.finishedLabel = finished.GameObject;
        // GameUI.ShowEndRaceScreen replaces this reference with the first UIScript it finds in the
        // engine before it calls FinishActive.
        hud.uiScript = script;
    }

    private static void BuildResults(GameUI hud, Canvas canvas)
    {
        var screen = UIFactory.CreateElement("EndRace", canvas);
        screen.Stretch();
        var end = screen.GameObject.AddComponent<EndRaceUI>();
        UIFactory.CreatePanel(screen, "Dim", StageHudLayout.Dim);
        var card = StageHudLayout.Dialog(screen, "Card", ResultsWidth, ResultsHeight, UiSprites.Panel());
        StageHudLayout.Text(card, "Title", "Results", 42f, StageHudLayout.Gold, 0f, ResultsHeight - 80f, ResultsWidth, 60f, HorizontalAlignment.Center);
        StageHudLayout.Text(card, "PositionCaption", "Your place", 24f, StageHudLayout.Muted, 60f, ResultsHeight - 136f, 260f, 40f, HorizontalAlignment.Left);
        // The dash stays until EndRaceUI finds the own car among the finished ones and writes its
        // place.
        end.positionText = StageHudLayout.Text(card, "PositionText", "-", 40f, Color.White, 300f, ResultsHeight - 140f, ResultsWidth - 360f, 46f, HorizontalAlignment.Right);
        var list = UIFactory.CreateElement("Results", card);
        // The list hangs from 160 below the card's top and is 300 high, so on the 600 high card it
        // ends 140 above the bottom. The buttons reach up to 40 + 70 = 110, leaving 30 units free.
        list.Place(new Vec2(0.5f, 1f), new Vec2(0f, -160f), new Vec2(ResultsWidth - 100f, 300f), new Vec2(0.5f, 1f));
        var layout = list.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = 6f;
        end.resultsContainer = list;
        var watch = UIFactory.CreateButton(card, "Watch", "Watch race", 28f);
        watch.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(-140f, 40f), new Vec2(260f, 70f), new Vec2(0.5f, 0f));
        watch.OnClick += hud.WatchRace;
        end.watchButton = watch;
        var button = UIFactory.CreateButton(card, "Continue", "Continue", 28f);
        button.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(140f, 40f), new Vec2(260f, 70f), new Vec2(0.5f, 0f));
        end.continueEndButton = button;
        // Both components hold the same button: GameUI.Init sets its first visibility, and on the
        // leader's machine EndRaceUI shows it once every car has finished. Its click handler is
        // attached in EndRaceUI.Init.
        hud.continueEndButton = button;
        var endRace = UIFactory.CreateButton(card, "EndRace", "End race", 28f);
        // Takes exactly the same place as Continue, so only one of the two may be visible at a
        // time.
        endRace.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(140f, 40f), new Vec2(260f, 70f), new Vec2(0.5f, 0f));
        endRace.GameObject.SetActive(false);
        end.endRaceButton = endRace;
        hud.endRaceScreen = end;
        // Has to start inactive, because GameUI takes an active panel to mean the race is over for
        // this player and then ignores the pause key and quiets the chat.
        screen.GameObject.SetActive(false);
    }

    /// <summary>The closing countdown at the top centre, over the results so the waiting players see it too.</summary>
    private static void BuildClosing(GameUI hud, Canvas canvas)
    {
        // Ends 8 + 46 = 54 units below the top, within the 60 left free there. A results card
        // higher than 612 would reach it.
        var card = UIFactory.CreateImage(canvas, "Closing", StageHudLayout.PanelColor);
        card.CornerRadius = 14f;
        card.RaycastTarget = false;
        // Above the results card (which leaves 60 units of a 720 high screen), so it never hides the title.
        card.RectTransform.Place(new Vec2(0.5f, 1f), new Vec2(0f, -8f), new Vec2(320f, 46f), new Vec2(0.5f, 1f));
        hud.closingText = StageHudLayout.Text(card, "ClosingText", string.Empty, 28f, StageHudLayout.Gold, 0f, 0f, 320f, 46f, HorizontalAlignment.Center);
        hud.closingCard = card.GameObject;
        card.GameObject.SetActive(false);
    }

    private static void BuildPause(GameUI hud, Canvas canvas)
    {
        var race = UIFactory.CreateElement("RaceScreen", canvas);
        race.Stretch();
        // Gives the race a screen of its own, which GameUI.Awake focuses when no other screen is
        // active.
        hud.raceScreen = race.GameObject.AddComponent<UIScreen>();
        var screen = UIFactory.CreateElement("RacePause", canvas);
        screen.Stretch();
        screen.GameObject.SetActive(false);
        UIFactory.CreatePanel(screen, "Dim", StageHudLayout.Dim);
        var card = StageHudLayout.Dialog(screen, "Card", 520f, 360f, UiSprites.Panel());
        StageHudLayout.Text(card, "Title", "Paused", 42f, StageHudLayout.Gold, 0f, 280f, 520f, 60f, HorizontalAlignment.Center);
        var note = StageHudLayout.Text(card, "Note", "The race goes on while you are here.", 20f, StageHudLayout.Muted, 0f, 236f, 520f, 30f, HorizontalAlignment.Center);
        note.FontStyle = UIFontStyle.Regular;
        var menu = screen.GameObject.AddComponent<RacePauseMenu>();
        menu.resumeButton = UIFactory.CreateButton(card, "Resume", "Resume", 28f);
        // The three buttons stand 72 apart and are 64 high, at 164, 92 and 20. The top one ends at
        // 228, just under the note at 236, so a fourth needs a higher card.
        menu.resumeButton.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 164f), new Vec2(300f, 64f), new Vec2(0.5f, 0f));
        menu.leaveButton = UIFactory.CreateButton(card, "Leave", "Leave session", 28f);
        menu.leaveButton.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 92f), new Vec2(300f, 64f), new Vec2(0.5f, 0f));
        menu.endRaceButton = UIFactory.CreateButton(card, "EndRace", "End race for all", 28f);
        menu.endRaceButton.RectTransform.Place(new Vec2(0.5f, 0f), new Vec2(0f, 20f), new Vec2(300f, 64f), new Vec2(0.5f, 0f));
        menu.endRaceButton.GameObject.SetActive(false);
        hud.pauseMenu = menu;
    }
}
