/*
 * Builds the game-services part of the menu in code and wires it to the components that do the
 * work. Build creates the sign-in components, has BuildScreens lay out the canvas with its boards
 * and achievements pages, then hands ServicesScreens the callbacks it needs: starting a sign-in,
 * telling its status and switching the main view's input. BuildBoards and BuildAchievements create
 * empty labels and return them in rows, which ServicesScreens fills after Bind. Clicks on the
 * Scores button go through OpenLeaderboards. Nothing is kept here between calls, so a second Build
 * adds another set of objects.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Services.Client;

namespace FlipHaul.Services.Screens;

/// <summary>
/// Puts the game services into the menu: the sign-in components, the "Scores" button on the main
/// screen and the leaderboards and achievements screens on a canvas of their own above the menu.
/// </summary>
public static class ServicesMenu
{
    public const string ButtonName = "Scores";
    public const int SortOrder = 40;

    /// <summary>Adds everything to the menu whose main screen is <paramref name="main"/>, in the menu's look.</summary>
    public static ServicesScreens Build(UIView main, Texture? button, Texture? panel)
    {
        ArgumentNullException.ThrowIfNull(main);
        var engine = main.Engine;
        var look = new ScreenLook(button, panel);
        var services = new GameObject("Game services", engine);
        var play = services.AddComponent<PlayGameService>();
        var status = services.AddComponent<PlayService>();
        var screens = BuildScreens(engine, look);
        // Set after the screens are built, which works because the Sign in button looks the
        // callback up when clicked, not when it is wired.
        screens.SignIn = play.LogIn;
        screens.SignInStatus = () => status.Status;
        var group = main.GetComponent<CanvasGroup>() ?? main.GameObject.AddComponent<CanvasGroup>();
        var open = look.Button(main, ButtonName, 0f, 0f, 240f, 64f, 28f);
        // Anchor and pivot are both the lower-right corner, so the offset of -40, 40 leaves a
        // margin of 40 at the right and at the bottom, whatever the size of the parent.
        open.RectTransform.Place(new Vec2(1f, 0f), new Vec2(-40f, 40f), new Vec2(240f, 64f), new Vec2(1f, 0f));
        open.OnClick += () => OpenLeaderboards(screens, play);
        screens.OpenChanged = shown =>
        {
            // The Scores button lies inside this group, so input has to come back before the
            // button is selected for keyboard and gamepad.
            group.Interactable = !shown;
            if (!shown)
            {
                UISystem.Of(engine).Select(open);
            }
        };
        return screens;
    }

    /// <summary>Signed in, the leaderboards open as the sign-in component opens them; signed out, the screen says so and offers a sign-in.</summary>
    private static void OpenLeaderboards(ServicesScreens screens, PlayGameService play)
    {
        if (GameServicesSubsystem.Of(screens.Engine).Client.IsAuthenticated)
        {
            play.ShowLeaderboardsUI();
        }
        else
        {
            screens.Open(ServicesScreen.Leaderboards);
        }
    }

    private static ServicesScreens BuildScreens(GameEngine engine, ScreenLook look)
    {
        var canvas = UIFactory.CreateCanvas(engine, "Game services", SortOrder);
        var root = UIFactory.CreateView(canvas, "ServicesScreens");
        root.RectTransform.Stretch();
        // The component sits on the canvas object while opening and closing switch the root below
        // it, so hiding the screen does not deactivate the component itself.
        var screens = canvas.GameObject.AddComponent<ServicesScreens>();
        screens.Root = root;
        UIFactory.CreateImage(root, "Shade", new Color(0f, 0f, 0f, 0.6f)).RectTransform.Stretch();
        var panel = look.Panel(root, 1040f, 660f);
        screens.Heading = ScreenLook.Heading(panel, ServicesScreens.LeaderboardsTitle, 615f);
        screens.StatusLine = ScreenLook.Text(panel, string.Empty, 40f, 555f, 960f, 32f, 22f, ScreenLook.Muted);
        screens.StatusLine.Alignment = HorizontalAlignment.Center;
        var rows = BuildBoards(screens, panel, look);
        var achievements = BuildAchievements(screens, panel);
        screens.Bind(rows, achievements);
        screens.Message = ScreenLook.Text(panel, ServicesScreens.SignedOutText, 80f, 330f, 880f, 120f, 26f);
        screens.Message.WordWrap = true;
        screens.Message.Alignment = HorizontalAlignment.Center;
        screens.SignInButton = look.Button(panel, "Sign in", 395f, 230f, 250f);
        screens.SignInButton.OnClick += () => screens.SignIn?.Invoke();
        screens.LeaderboardsTab = look.Button(panel, ServicesScreens.LeaderboardsTitle, 40f, 30f, 280f);
        screens.LeaderboardsTab.OnClick += () => screens.Open(ServicesScreen.Leaderboards);
        screens.AchievementsTab = look.Button(panel, ServicesScreens.AchievementsTitle, 340f, 30f, 280f);
        screens.AchievementsTab.OnClick += () => screens.Open(ServicesScreen.Achievements);
        look.Button(panel, "Back", 790f, 30f, 210f).OnClick += screens.Close;
        // IsOpen reads the root's active flag, so this leaves the screen closed, without running
        // OpenChanged, which is not set yet.
        root.GameObject.SetActive(false);
        return screens;
    }

    private static List<(Label, Label, Label)> BuildBoards(ServicesScreens screens, Image panel, ScreenLook look)
    {
        var page = UIFactory.CreateElement("Boards", panel);
        page.Stretch();
        screens.BoardsPage = page;
        look.Button(page, "<", 40f, 475f, 80f, 60f, 30f).OnClick += () => screens.StepBoard(-1);
        screens.NextBoard = look.Button(page, ">", 920f, 475f, 80f, 60f, 30f);
        screens.NextBoard.OnClick += () => screens.StepBoard(1);
        screens.BoardTitle = ScreenLook.Text(page, string.Empty, 130f, 482f, 780f, 46f, 32f, ScreenLook.Title);
        screens.BoardTitle.FontStyle = UIFontStyle.Bold;
        screens.BoardTitle.Alignment = HorizontalAlignment.Center;
        screens.BoardCounts = ScreenLook.Text(page, string.Empty, 130f, 450f, 780f, 28f, 20f, ScreenLook.Muted);
        screens.BoardCounts.Alignment = HorizontalAlignment.Center;
        var rows = new List<(Label, Label, Label)>();
        for (var i = 0; i < ServicesScreens.TopRows; i++)
        {
            // Rows run down in steps of 29, from 410 for the first to 149 for the tenth. The
            // player's own line sits at 105, so an eleventh row, at 120, would run into it.
            var y = 410f - (i * 29f);
            var value = ScreenLook.Text(page, string.Empty, 720f, y, 240f, 28f, 22f);
            value.Alignment = HorizontalAlignment.Right;
            // The order is rank, name, value. All three are labels, so a swap would still compile
            // and put the texts in the wrong columns.
            rows.Add((ScreenLook.Text(page, string.Empty, 80f, y, 90f, 28f, 22f), ScreenLook.Text(page, string.Empty, 180f, y, 520f, 28f, 22f), value));
        }

        screens.OwnLine = ScreenLook.Text(page, string.Empty, 80f, 105f, 880f, 34f, 24f, ScreenLook.Own);
        screens.OwnLine.FontStyle = UIFontStyle.Bold;
        return rows;
    }

    private static List<(Label, Label, Label)> BuildAchievements(ServicesScreens screens, Image panel)
    {
        var page = UIFactory.CreateElement("Achievements", panel);
        page.Stretch();
        screens.AchievementsPage = page;
        var rows = new List<(Label, Label, Label)>();
        // One row per catalogue entry, in catalogue order, since ServicesScreens uses the same
        // index for both. Rows are 74 apart, the second at 404 with its detail line at 374; a
        // seventh would be at 34, level with the tab buttons at 30.
        for (var i = 0; i < GameServices.Catalogue.ServiceCatalogue.Achievements.Count; i++)
        {
            var y = 478f - (i * 74f);
            var title = ScreenLook.Text(page, string.Empty, 80f, y, 420f, 36f, 28f);
            title.FontStyle = UIFontStyle.Bold;
            var state = ScreenLook.Text(page, string.Empty, 520f, y, 440f, 36f, 24f, ScreenLook.Muted);
            state.Alignment = HorizontalAlignment.Right;
            rows.Add((title, state, ScreenLook.Text(page, string.Empty, 80f, y - 30f, 880f, 28f, 20f, ScreenLook.Muted)));
        }

        return rows;
    }
}
