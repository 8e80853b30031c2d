/*
 * Exercises the local game-services store and the install identity beside it, mostly through real
 * files in scratch folders. Score tests sign in, report and load through a rig, whose calls answer
 * by callback and so need a flush or settle before the result is read. Damage tests write broken
 * content first and then check what is recovered, what is set aside under a new name and what is
 * logged. Identity tests call LoadOrCreate directly, and the last theory covers the name shown on
 * the boards.
 */
using FlipHaul.Services;
using FlipHaul.Services.Client;
using FlipHaul.Tests.Stage;

namespace FlipHaul.Tests.Services;

/// <summary>This computer's store: what it keeps across runs, what it refuses, and how it survives a damaged file.</summary>
public sealed class LocalStoreTests
{
    private const string Summer = GameServiceIds.leaderboard_crown_summer;

    [Fact]
    public void Signed_out_a_finish_changes_the_stored_keys_and_reports_nothing()
    {
        using var stage = new StageFixture(signedIn: false);

        stage.Hud.FinishActive();
        stage.Services.Flush(TimeSpan.FromSeconds(10));

        Assert.Equal((1, 1), (stage.Store.GetInt("SummerSC"), stage.Store.GetInt("LegendSC")));
        Assert.Empty(stage.Reporter.Reports);
        // Signing in afterwards shows that the earlier finish was not held back and sent late: the
        // board still has no score for this player.
        stage.Services.Client.Authenticate(_ => { });
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        ScoreLoad? load = null;
        stage.Services.Client.LoadScores(Summer, ScoreStart.PlayerCentered, 1, ScoreCollection.Public, ScoreTimeSpan.AllTime, l => load = l);
        // The callback sets load during this flush; without it the next line could meet a null.
        stage.Services.Flush(TimeSpan.FromSeconds(10));
        Assert.Null(load!.PlayerScore);
    }

    [Fact]
    public void The_identity_and_the_best_values_survive_a_restart_and_a_lower_report_changes_nothing()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        string id;
        // The first rig is disposed before the second opens the same folder, as when the game is
        // restarted. Just the second one is told to remove the folder, because the files must
        // outlive the first.
        using (var first = new ServicesRig(folder: folder))
        {
            first.SignIn();
            first.Report(Summer, 8);
            // The lower value comes last, so a store that simply kept the latest report would
            // return 3 and not 8.
            first.Report(Summer, 3);
            id = first.Client.UserId;
        }

        using var again = new ServicesRig(folder: folder, removeFolder: true);
        Assert.Equal(SignInStatus.Success, again.SignIn());
        Assert.Equal(id, again.Client.UserId);
        Assert.Equal(8, again.Load(Summer, ScoreStart.PlayerCentered).PlayerScore?.Value);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1_000_001)]
    public void A_value_no_run_can_reach_is_not_kept(long value)
    {
        using var rig = new ServicesRig();
        rig.SignIn();
        rig.Report(Summer, 4);
        // Starting from null tells a refusal from a missing answer, because Assert.False also
        // fails on null.
        bool? kept = null;

        rig.Client.ReportScore(value, Summer, k => kept = k);
        rig.Settle();

        Assert.False(kept);
        Assert.Equal(4, rig.Load(Summer, ScoreStart.TopScores).PlayerScore!.Value);
    }

    /// <summary>
    /// The first text lacks the SQLite header. The second begins with the real one, so a check of
    /// the header alone would accept it and the damage shows up later.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, only some text that fills the first page of the file........")]
    [InlineData("SQLite format 3\0 followed by nonsense where the pages should be")]
    public void A_damaged_store_is_set_aside_with_a_log_line_and_a_fresh_one_is_made(string content)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The rest of the 8192 bytes stays zero, which makes the file long enough to hold a
        // database header and pages.
        var bytes = new byte[8192];
        System.Text.Encoding.ASCII.GetBytes(content).CopyTo(bytes, 0);
        File.WriteAllBytes(Path.Combine(folder, LocalServicesClient.FileName), bytes);
        using var rig = new ServicesRig(folder: folder, removeFolder: true);

        Assert.Equal(SignInStatus.Success, rig.SignIn());
        rig.Report(Summer, 6);

        Assert.Equal(6, rig.Load(Summer, ScoreStart.PlayerCentered).PlayerScore?.Value);
        Assert.Single(Directory.GetFiles(folder, LocalServicesClient.FileName + ".corrupt-*"));
        Assert.Contains(rig.Host.Capture.Entries, e => e.Message.StartsWith("Set the unreadable game-services store aside as 'services.db.corrupt-", StringComparison.Ordinal));
    }

    [Fact]
    public void An_unreadable_identity_with_no_copy_is_set_aside_and_a_new_one_signs_in()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // This is well-formed JSON with unusable values: the player id is a path instead of 32 hex
        // digits, and the secret is a number. Parsing alone does not reveal the damage, and the
        // folder holds no backup to restore from.
        File.WriteAllText(Path.Combine(folder, InstallIdentity.FileName), "{\"playerId\": \"../../etc\", \"secret\": 5}");
        using var rig = new ServicesRig(folder: folder, removeFolder: true);

        Assert.Equal(SignInStatus.Success, rig.SignIn());
        Assert.Matches("^[0-9a-f]{32}$", rig.Client.UserId);
        Assert.Single(Directory.GetFiles(folder, InstallIdentity.FileName + ".unreadable-*"));
        if (!OperatingSystem.IsWindows())
        {
            // The new file must be readable and writable by its owner alone, since it holds the
            // secret.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, InstallIdentity.FileName)));
        }
    }

    /// <summary>
    /// The three cases break the file in different ways: JSON that ends halfway, JSON that parses
    /// but lacks the secret, and no content at all.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Damages => new()
    {
        { "cut short", text => text[..(text.Length / 2)] },
        { "secret lost", text => text.Replace("\"secret\"", "\"secrt\"", StringComparison.Ordinal) },
        { "emptied", _ => string.Empty },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_identity_keeps_the_player_id_and_every_damaged_file(string why, Func<string, string> damage)
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        var log = new Engine.Logging.Log();
        var capture = new Engine.Logging.CaptureLogSink();
        log.AddSink(capture);
        var path = Path.Combine(folder, InstallIdentity.FileName);
        try
        {
            var first = InstallIdentity.LoadOrCreate(folder, log);
            // The second round proves that restoring leaves a good main file and does not use up
            // the backup. Each round sets one damaged file aside, which gives the two counted
            // below.
            for (var round = 0; round < 2; round++)
            {
                File.WriteAllText(path, damage(File.ReadAllText(path)));
                var again = InstallIdentity.LoadOrCreate(folder, log);
                Assert.True((first.PlayerId, first.Secret) == (again.PlayerId, again.Secret), why);
            }

            Assert.Equal(first.PlayerId, InstallIdentity.LoadOrCreate(folder, log).PlayerId);
            Assert.Equal(2, Directory.GetFiles(folder, InstallIdentity.FileName + ".unreadable-*").Length);
            Assert.Contains(capture.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains($"restored player {first.PlayerId}", StringComparison.Ordinal));
            // The warnings may name the player, but the secret must not reach the log.
            Assert.DoesNotContain(capture.Entries, e => e.Message.Contains(first.Secret, StringComparison.Ordinal));

            // With the backup gone there is nothing to restore, so the same damage now leads to a
            // new player and a third file set aside.
            File.Delete(path + InstallIdentity.BackupSuffix);
            File.WriteAllText(path, damage(File.ReadAllText(path)));
            var made = InstallIdentity.LoadOrCreate(folder, log);
            Assert.NotEqual(first.PlayerId, made.PlayerId);
            Assert.Equal(3, Directory.GetFiles(folder, InstallIdentity.FileName + ".unreadable-*").Length);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_identity_other_users_may_read_is_told_of_and_made_private()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // Unix permissions only
        }

        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        var log = new Engine.Logging.Log();
        var capture = new Engine.Logging.CaptureLogSink();
        log.AddSink(capture);
        var path = Path.Combine(folder, InstallIdentity.FileName);
        try
        {
            var first = InstallIdentity.LoadOrCreate(folder, log);
            // Adds read access for the group and for others, turning mode 600 into 644. The next
            // load must keep the player, warn and set the mode back.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            Assert.Equal(first.PlayerId, InstallIdentity.LoadOrCreate(folder, log).PlayerId);

            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Contains(capture.Messages(Engine.Logging.LogLevel.Warning), m => m.Contains("could be read by other users", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Games_starting_at_once_on_one_data_folder_keep_one_identity()
    {
        var folder = Path.Combine(Path.GetTempPath(), "fliphaul-services-" + Guid.NewGuid().ToString("N"));
        var log = new Engine.Logging.Log();
        var capture = new Engine.Logging.CaptureLogSink();
        log.AddSink(capture);
        try
        {
            var identities = new InstallIdentity[16];
            // Each iteration writes its own array slot, so the test needs no lock and the calls
            // compete for the folder alone.
            Parallel.For(0, identities.Length, i => identities[i] = InstallIdentity.LoadOrCreate(folder, log));

            Assert.Empty(capture.Messages(Engine.Logging.LogLevel.Error));
            // Comparing id and secret as a pair also catches a mix of one caller's id with
            // another's secret.
            Assert.Single(identities.Select(i => (i.PlayerId, i.Secret)).Distinct());
            Assert.Equal(identities[0].PlayerId, InstallIdentity.LoadOrCreate(folder, log).PlayerId);
            Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Spaces at the ends are trimmed, and a nickname that is empty or just control characters
    /// falls back to "Driver " with the first four characters of the id in capitals, here "abcd" to
    /// "ABCD". The long nickname is cut to 24 characters.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana  ", "Ana")]
    [InlineData("", "Driver ABCD")]
    [InlineData("\u0007\u0008", "Driver ABCD")]
    [InlineData("A nickname much longer than any board row", "A nickname much longer t")]
    public void The_name_on_the_boards_is_the_nickname_when_a_board_can_show_it(string nickname, string expected) =>
        Assert.Equal(expected, GameServicesSubsystem.DisplayName(nickname, "abcd0123456789abcdef0123456789ab"));
}
