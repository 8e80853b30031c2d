/*
 * Drives the leaderboards and achievements screens through scripted input on a headless engine and
 * compares the texts they show. Menu builds a main menu with the screens attached, and Tap clicks
 * an element at its place on screen. Input takes effect only when the host steps, and loaded data
 * appears only after the rig settles, so most actions are followed by both. One test runs against
 * a real server; the others that build a menu use local services only.
 */
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.GameServices.Client;
using FlipHaul.GameServices.Protocol;
using FlipHaul.Services;
using FlipHaul.Services.Client;
using FlipHaul.Services.Screens;

namespace FlipHaul.Tests.Services;

/// <summary>The leaderboards and achievements screens as a player uses them: by mouse, keys and pad.</summary>
public sealed class ServicesScreensTests
{
    /// <summary>
    /// Times are stored in fiftieths of a second: 3761 / 50 = 75.22 s, shown as 1:15.22, and 1 is
    /// 0.02 s. Daily distances are in hundredths of a metre and are cut, not rounded: 52,349 is
    /// 523.49 m and shows as 523.4.
    /// </summary>
    [Theory]
    [InlineData("leaderboard_time_summer", 3761, "1:15.22")]
    [InlineData("leaderboard_time_city", 45_000, "15:00.00")]
    [InlineData("leaderboard_time_winter", 1, "0:00.02")]
    [InlineData("leaderboard_crown_summer", 12_345, "12,345")]
    [InlineData("leaderboard_daily_20270105", 52_349, "523.4 m")]
    [InlineData("leaderboard_daily_20270105", 1_234_567, "12,345.6 m")]
    public void A_time_board_shows_minutes_seconds_and_hundredths_a_daily_board_metres_and_a_counted_board_its_count(string board, long value, string shown) =>
        Assert.Equal(shown, ServicesScreens.ValueText(FlipHaul.GameServices.Catalogue.ServiceCatalogue.FindBoard(board)!, value));

    [Fact]
    public void The_board_shows_the_top_ten_and_the_players_own_rank_below_them()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-screens-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        using var server = new ServerProcess(Path.Combine(folder, "server.db"));
        Seed(server, 12);
        // The folder also holds the server's database and is passed in, so the rig has to be told
        // to remove it.
        using var rig = new ServicesRig(server.Address, folder, removeFolder: true);
        var (screens, main, input) = Menu(rig);
        rig.SignIn();
        rig.Report(GameServiceIds.leaderboard_crown_summer, 1);

        Tap(rig, input, main.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == ServicesMenu.ButtonName));
        rig.Settle();

        Assert.True(screens.IsOpen);
        Assert.Equal(ServicesScreen.Leaderboards, screens.Showing);
        var rows = screens.ShownRows.ToList();
        Assert.Equal(10, rows.Count);
        // Rival n has value n, so rank r belongs to Rival 13 - r: #1 is Rival 12 and #10 is Rival
        // 3.
        Assert.Equal(("#1", "Rival 12", "12"), rows[0]);
        Assert.Equal(("#10", "Rival 3", "3"), rows[9]);
        // Twelve rivals are ahead, including Rival 1 with the same value of 1, so on a tie the
        // earlier report ranks higher. Rank 13 is outside the ten rows and shows only on the
        // player's own line.
        Assert.Equal($"You: #13  {rig.Client.UserName}  1", screens.OwnLine!.Text);
        Assert.StartsWith("Online as ", screens.StatusLine!.Text, StringComparison.Ordinal);
        // The menu beneath must not react while the screen is open; closing the screen gives this
        // back.
        Assert.False(main.GetComponent<CanvasGroup>()!.Interactable);
    }

    [Fact]
    public void Keys_step_through_the_boards_and_back_closes_the_screen_and_gives_the_menu_back()
    {
        using var rig = new ServicesRig();
        var (screens, main, input) = Menu(rig);
        rig.SignIn();
        rig.Report(GameServiceIds.leaderboard_crown_winter, 5);
        rig.Client.ShowLeaderboardsUI();
        rig.Settle();

        // Nothing is selected by hand first: the screen opens with the focus where Submit moves
        // one board forward, from index 0 to 1.
        input.Submit();
        rig.Host.Step();
        rig.Settle();
        Assert.Equal(("Crown of Winter", 1), (screens.BoardTitle!.Text, screens.BoardIndex));
        Assert.Equal([("#1", rig.Client.UserName, "5")], screens.ShownRows.ToList());
        // Moves the focus to the back button, where it stays, so the two submits below go from
        // Winter to Summer and then past the first board, wrapping round to the daily one.
        UISystem.Of(rig.Engine).Select(screens.GameObject.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.GameObject.Name == "<"), showFocus: true);
        input.Submit();
        rig.Host.Step();
        rig.Settle();
        Assert.Equal("Crown of Summer", screens.BoardTitle!.Text);
        // The only report was on the Winter board, so Summer has no rows and shows the hint
        // instead of a rank.
        Assert.Empty(screens.ShownRows);
        Assert.Equal("You have no value on this board yet: finish a stage to get on it.", screens.OwnLine!.Text);
        input.Submit();
        rig.Host.Step();
        rig.Settle();
        // The daily board is named after the UTC day, while the unlock day on the achievements
        // screen is the local one.
        Assert.Equal("Daily Run " + DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture), screens.BoardTitle!.Text);
        Assert.Equal("You have no distance on this board yet: drive today's daily run to get on it.", screens.OwnLine!.Text);

        input.CancelNavigation();
        rig.Host.Step();
        Assert.False(screens.IsOpen);
        Assert.True(main.GetComponent<CanvasGroup>()!.Interactable);
        // The screen was opened through the client and not by the menu button, yet closing it puts
        // the focus on that button, so keys and pad have a place to go on from.
        Assert.Equal(ServicesMenu.ButtonName, UISystem.Of(rig.Engine).Selected?.GameObject.Name);
    }

    [Fact]
    public void The_achievements_screen_shows_unlocked_ones_with_their_day_and_locked_ones_with_what_is_left()
    {
        // Stored before the services start. Twelve finishes of one stage are short of both 50 and
        // 250, which gives the "12 of 50" and "12 of 250" below.
        using var rig = new ServicesRig(stored: s => s.SetInt("WinterSC", 12));
        var (screens, _, _) = Menu(rig);
        rig.SignIn();
        // A progress of 100 unlocks the achievement outright, although 12 finishes are on record.
        rig.Client.ReportProgress(GameServiceIds.achievement_truck_driver, 100, _ => { });
        rig.Settle();

        rig.Client.ShowAchievementsUI();
        rig.Settle();

        var shown = screens.ShownAchievements.ToList();
        Assert.Equal(5, shown.Count);
        Assert.Equal("Truck Driver", shown[0].Title);
        Assert.Equal("Unlocked " + DateTimeOffset.Now.ToString("d MMMM yyyy", System.Globalization.CultureInfo.InvariantCulture), shown[0].State);
        Assert.Equal(("Hot Driver", "Locked", "Finish one stage 50 times: your best stage has 12 of 50"), shown[1]);
        Assert.Equal("Finish one stage 250 times: your best stage has 12 of 250", shown[4].Detail);
    }

    [Fact]
    public void Signed_out_the_screen_says_so_and_its_button_signs_in_and_shows_the_board()
    {
        using var rig = new ServicesRig();
        var (screens, main, input) = Menu(rig);

        // No SignIn comes before this tap, so the screen opens on its signed-out text and offers
        // the button.
        Tap(rig, input, main.GameObject.GetComponentsInChildren<Button>().Single(b => b.GameObject.Name == ServicesMenu.ButtonName));

        Assert.Equal(("Signed out", ServicesScreens.SignedOutText), (screens.StatusLine!.Text, screens.Message!.Text));
        Assert.True(screens.SignInButton!.GameObject.ActiveInHierarchy);
        Tap(rig, input, screens.SignInButton);
        rig.Settle();
        // The first settle sees the sign-in through, the second the board that is loaded because
        // of it.
        rig.Settle();
        Assert.False(screens.SignInButton.GameObject.ActiveInHierarchy);
        Assert.Equal("Crown of Summer", screens.BoardTitle!.Text);
        // The rig has no server, so the status names this computer; with one it begins "Online
        // as".
        Assert.StartsWith("On this computer as ", screens.StatusLine.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_sign_in_failed_the_screen_says_how()
    {
        // A file at this path keeps a folder from being created there. Only the services are
        // pointed at it; the settings keep the rig's own scratch folder, so nothing but the
        // sign-in storage fails.
        var blocked = Path.Combine(Path.GetTempPath(), "fliphaul-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "a file where the data folder should be");
        try
        {
            using var rig = new ServicesRig(servicesFolder: blocked);
            var (screens, _, _) = Menu(rig);
            // SignIn is not called: stepping the built menu has to start the attempt, and settling
            // lets it fail before the screen is opened.
            rig.Host.Step();
            rig.Settle();

            screens.Open(ServicesScreen.Achievements);

            Assert.Equal(ServicesScreens.SignedOutText + "\n*** Failed to authenticate with StorageUnavailable", screens.Message!.Text);
        }
        finally
        {
            // The rig is declared inside the try block, so it is already disposed when the file is
            // deleted.
            File.Delete(blocked);
        }
    }

    private static (ServicesScreens Screens, UIView Main, ScriptedUIInput Input) Menu(ServicesRig rig)
    {
        var ui = UISystem.Of(rig.Engine);
        var input = new ScriptedUIInput();
        ui.InputSource = input;
        var canvas = UIFactory.CreateCanvas(rig.Engine, "Menu");
        var main = UIFactory.CreateView(canvas, "MainMenu");
        main.RectTransform.Stretch();
        var screens = ServicesMenu.Build(main, null, null);
        ui.Refresh();
        return (screens, main, input);
    }

    private static void Tap(ServicesRig rig, ScriptedUIInput input, UIElement element)
    {
        var ui = UISystem.Of(rig.Engine);
        // Brings the layout up to date first, because the tap goes to screen coordinates and would
        // miss an element that has since moved or appeared.
        ui.Refresh();
        input.Tap(0, ui.ScreenCenterOf(element));
        rig.Host.Step();
        rig.Host.Step();
    }

    /// <summary>Players "Rival 1" to "Rival N" with values 1 to N on the Summer board.</summary>
    private static void Seed(ServerProcess server, int count)
    {
        for (var i = 1; i <= count; i++)
        {
            // Each rival needs a connection of its own, since a channel is signed in as one
            // player. A refused report fails here and not later as a puzzling rank.
            using var channel = server.SignInNewPlayerAsync($"Rival {i}").GetAwaiter().GetResult();
            Assert.True(channel.SendAsync(new ServiceRequest { Op = ServiceOps.ReportScore, Board = GameServiceIds.leaderboard_crown_summer, Value = i }).GetAwaiter().GetResult().Ok);
        }
    }
}
