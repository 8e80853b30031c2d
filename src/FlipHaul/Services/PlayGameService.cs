/*
 * Connects the game-services client to the settings store. Awake activates the client and Start
 * signs in; a successful result starts the score loads, whose callbacks fill the public fields and
 * the stored keys later. The fields therefore keep their old values until a load answers, and a
 * failed sign-in or load leaves fields and keys untouched. The two Show methods fall back to
 * signing in when the player is signed out.
 */
using Engine.Core;
using Engine.Storage;
using FlipHaul.Services.Client;

namespace FlipHaul.Services;

/// <summary>
/// Signs in at the menu, brings the leaderboard values back into the stored keys (never lowering
/// one, so a reinstalled game recovers its totals) and opens the leaderboards and achievements screens.
/// </summary>
public sealed class PlayGameService : Component
{
    public const string TopScoreKey = "TopScore";
    public const string TopPlayerKey = "TopPlayer";

    public int ScoreSM;
    public int ScoreWT;
    public int ScoreCT;
    public int ScoreWW;
    public int ScoreLG;
    public int ScoreBf;
    public int ScoreFf;
    public int TopScore;
    public string topPlayer = string.Empty;

    private IGameServicesClient? _client;

    private IGameServicesClient Client => _client ??= GameServicesSubsystem.Of(Engine).Client;

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    public void LogIn()
    {
        Client.Activate();
        Client.Authenticate(OnSignInResult);
    }

    public void OnSignInResult(SignInStatus status)
    {
        // A failed or cancelled sign-in is dropped silently here; PlayService is the component
        // that words the outcome.
        if (status == SignInStatus.Success)
        {
            onSignInSucceeded();
        }
    }

    /// <summary>Eight loads of one row: the player's own value on each board, then the top of the legends board.</summary>
    public void onSignInSucceeded()
    {
        Restore(GameServiceIds.leaderboard_crown_summer, "SummerSC", v => ScoreSM = v);
        Restore(GameServiceIds.leaderboard_crown_winter, "WinterSC", v => ScoreWT = v);
        Restore(GameServiceIds.leaderboard_crown_city, "CitySC", v => ScoreCT = v);
        Restore(GameServiceIds.leaderboard_crown_wild_west, "WildWestSC", v => ScoreWW = v);
        Restore(GameServiceIds.leaderboard_the_legends, "LegendSC", v => ScoreLG = v);
        Restore(GameServiceIds.leaderboard_backflip_master, "BFSC", v => ScoreBf = v);
        Restore(GameServiceIds.leaderboard_frontflip_master, "FFSC", v => ScoreFf = v);
        Client.LoadScores(GameServiceIds.leaderboard_the_legends, ScoreStart.TopScores, 1, ScoreCollection.Public, ScoreTimeSpan.AllTime, load =>
        {
            // Row 0 is read below, so an empty board has to be turned away as well as a failed
            // load.
            if (!load.Ok || load.Rows.Count == 0)
            {
                return;
            }

            TopScore = StoredValues.ToInt(load.Rows[0].Value);
            topPlayer = load.Rows[0].PlayerId;
            // These two keys are overwritten with what the board says, unlike the player's own
            // totals, which go through KeepLarger.
            Store?.SetInt(TopScoreKey, TopScore);
            Store?.SetString(TopPlayerKey, topPlayer);
        });
    }

    public void ShowAchievementsUI()
    {
        if (Client.IsAuthenticated)
        {
            Client.ShowAchievementsUI();
        }
        else
        {
            LogIn();
        }
    }

    public void ShowLeaderboardsUI()
    {
        if (!Client.IsAuthenticated)
        {
            // Only the sign-in is started: the leaderboards do not open when it succeeds, so the
            // player has to ask again.
            LogIn();
            return;
        }

        Client.ShowLeaderboardsUI();
        // Loads the boards again, so the fields and keys catch up with scores reported since
        // sign-in.
        onSignInSucceeded();
    }

    protected override void Awake() => Client.Activate();

    protected override void Start() => LogIn();

    private void Restore(string leaderboard, string key, Action<int> field) =>
        Client.LoadScores(leaderboard, ScoreStart.PlayerCentered, 1, ScoreCollection.Public, ScoreTimeSpan.AllTime, load =>
        {
            // PlayerScore is null when the load brings no score of the player's own; the field and
            // key then stay as they are.
            if (load is { Ok: true, PlayerScore: { } own })
            {
                var value = StoredValues.ToInt(own.Value);
                // The field takes the board's value even when the stored key is larger; only the
                // key is protected from going down.
                field(value);
                StoredValues.KeepLarger(Store, key, value);
            }
        });
}
