/*
 * Checks what PlayGameService and PlayService do with stored values once the player is signed in,
 * when the sign-in fails, and when a screen is asked for too early. Tests of the restore first
 * report scores through the rig and then add the component, so that it finds them on the board.
 * Stepping a frame starts the component's work and Settle lets it finish; only then are the
 * settings keys and the component's fields compared.
 */
using Engine.Core;
using Engine.Logging;
using FlipHaul.Services;
using FlipHaul.Services.Client;

namespace FlipHaul.Tests.Services;

/// <summary>The sign-in components' restore of stored values and their status texts, on this computer's store.</summary>
public sealed class SignInComponentTests
{
    private const string Summer = GameServiceIds.leaderboard_crown_summer;

    /// <summary>
    /// Each row holds the stored value, the board's value and the value expected in the store; null
    /// means the key was never written. The rows cover a larger stored value, none, a smaller one
    /// and an equal one.
    /// </summary>
    public static TheoryData<int?, int, int> Restores => new()
    {
        { 15, 12, 15 },
        { null, 12, 12 },
        { 3, 12, 12 },
        { 12, 12, 12 },
    };

    [Theory]
    [MemberData(nameof(Restores))]
    public void Signing_in_restores_the_larger_of_the_stored_and_the_leaderboard_value(int? stored, int board, int expected)
    {
        using var rig = new ServicesRig(stored: s =>
        {
            // A null row must leave the key out altogether, since a stored 0 would be a different
            // case.
            if (stored is { } v)
            {
                s.SetInt("SummerSC", v);
            }
        });
        rig.SignIn();
        rig.Report(Summer, board);

        var service = new GameObject("Services", rig.Engine).AddComponent<PlayGameService>();
        rig.Host.Step();
        rig.Settle();

        Assert.Equal(expected, rig.Store.GetInt("SummerSC"));
        // The field takes the board's value even where the store keeps a larger one: with 15
        // stored and 12 on the board, the key stays 15 and the field is 12.
        Assert.Equal(board, service.ScoreSM);
    }

    /// <summary>
    /// The player's 7 is the only value on the Legends board, so it is both the player's own and
    /// the top one. The top player is kept by user id, not by the name shown.
    /// </summary>
    [Fact]
    public void A_board_the_player_has_no_value_on_leaves_its_key_unwritten_and_the_legends_top_is_stored()
    {
        using var rig = new ServicesRig();
        rig.SignIn();
        rig.Report(GameServiceIds.leaderboard_the_legends, 7);

        var service = new GameObject("Services", rig.Engine).AddComponent<PlayGameService>();
        rig.Host.Step();
        rig.Settle();

        Assert.False(rig.Store.HasKey("WinterSC"));
        Assert.Equal((7, 7, rig.Client.UserId), (rig.Store.GetInt("LegendSC"), rig.Store.GetInt("TopScore"), rig.Store.GetString("TopPlayer")));
        Assert.Equal((7, rig.Client.UserId), (service.TopScore, service.topPlayer));
    }

    [Fact]
    public void The_second_component_says_hello_and_keeps_the_legends_value_as_the_finish_count()
    {
        using var rig = new ServicesRig(stored: s => s.SetString("C_Username", "Ana"));
        rig.SignIn();
        rig.Report(GameServiceIds.leaderboard_the_legends, 9);
        // Differs from the 9 on the board, so the final check shows that the board's value has
        // replaced it.
        rig.Store.SetInt("finishCount", 4);

        var service = new GameObject("Services", rig.Engine).AddComponent<PlayService>();
        // Adding the component does not sign in by itself; the status changes only after the frame
        // below and the work that follows.
        Assert.Equal("Ready", service.Status);
        rig.Host.Step();
        rig.Settle();

        Assert.Equal($"Authenticated. Hello, Ana ({rig.Client.UserId})", service.Status);
        Assert.Equal((9, 9), (service.finishCount, rig.Store.GetInt("finishCount")));
    }

    /// <summary>
    /// A file in place of the services' folder makes the sign-in fail. Both components run on the
    /// same engine, so either one writing a default value after the failure would show in the
    /// shared store.
    /// </summary>
    [Fact]
    public void A_failed_sign_in_names_its_status_and_leaves_the_stored_keys_untouched()
    {
        var blocked = Path.Combine(Path.GetTempPath(), "fliphaul-blocked-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(blocked, "a file where the data folder should be");
        try
        {
            using var rig = new ServicesRig(servicesFolder: blocked);
            // The rig's settings lie in another folder than the blocked one, so this write works
            // and gives the check a value that could be lost.
            rig.Store.SetInt("SummerSC", 5);

            var service = new GameObject("Services", rig.Engine).AddComponent<PlayService>();
            var quiet = new GameObject("Other", rig.Engine).AddComponent<PlayGameService>();
            rig.Host.Step();
            rig.Settle();

            Assert.Equal("*** Failed to authenticate with StorageUnavailable", service.Status);
            Assert.Equal(5, rig.Store.GetInt("SummerSC"));
            Assert.False(rig.Store.HasKey("TopScore"));
            Assert.Equal(0, quiet.ScoreSM);
        }
        finally
        {
            File.Delete(blocked);
        }
    }

    [Fact]
    public void Asking_for_a_screen_signed_out_logs_why_and_signs_in_and_signed_in_opens_it()
    {
        using var rig = new ServicesRig();
        var shown = new List<ServicesScreen>();
        // No screens are built here: the list records the client's requests to open one, in order.
        rig.Client.ScreenRequested += shown.Add;
        var service = new GameObject("Services", rig.Engine).AddComponent<PlayService>();

        // Both calls come before the sign-in. Each logs its reason, and neither is remembered: the
        // list is still empty after the sign-in, and the screens open only when asked for again.
        service.ShowAchievementsUI();
        service.ShowLeaderboardsUI();
        rig.Settle();

        var lines = rig.Host.Capture.Entries.Where(e => e.Level == LogLevel.Information).Select(e => e.Message).ToList();
        Assert.Contains("Cannot show Achievments: not authenticated", lines);
        Assert.Contains("Cannot show leaderboard: not authenticated", lines);
        Assert.Empty(shown);
        Assert.True(rig.Client.IsAuthenticated);
        service.ShowAchievementsUI();
        service.ShowLeaderboardsUI();
        Assert.Equal([ServicesScreen.Achievements, ServicesScreen.Leaderboards], shown);
    }

    /// <summary>
    /// The other component follows the same rule: the first call leads to a sign-in but opens
    /// nothing, so the one recorded request comes from the second call.
    /// </summary>
    [Fact]
    public void The_leaderboards_screen_signed_out_signs_in_first_and_opens_nothing()
    {
        using var rig = new ServicesRig();
        var shown = new List<ServicesScreen>();
        rig.Client.ScreenRequested += shown.Add;
        var service = new GameObject("Services", rig.Engine).AddComponent<PlayGameService>();

        service.ShowLeaderboardsUI();
        Assert.Empty(shown);
        rig.Settle();
        service.ShowLeaderboardsUI();

        Assert.Equal([ServicesScreen.Leaderboards], shown);
    }
}
