/*
 * Signs in on its own, beside PlayGameService, and turns the result into text for the screen.
 * Awake activates the client before Start calls LogIn, an order that matters because LogIn does
 * not activate it itself. The result sets Status and, on success, loads the player's legends value
 * into finishCount and its stored key. The debug labels are optional and show how far the sequence
 * has come.
 */
using Engine.Core;
using Engine.Desktop;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Services.Client;

namespace FlipHaul.Services;

/// <summary>A second sign-in component that says how the sign-in went in <see cref="Status"/>, and keeps the legends value as "finishCount".</summary>
public sealed class PlayService : Component
{
    public const string FinishCountKey = "finishCount";
    public const string PrivacyPolicyAddress = "https://fliphaul.example.org/privacy";

    public Label? debug1;
    public Label? debug2;
    public Label? debug3;
    public int finishCount;

    private IGameServicesClient? _client;

    /// <summary>
    /// Changes only in OnSignInResult, so it stays "Ready" while the first sign-in is still under
    /// way.
    /// </summary>
    public string Status { get; private set; } = "Ready";

    private IGameServicesClient Client => _client ??= GameServicesSubsystem.Of(Engine).Client;

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    public void LogIn()
    {
        Mark(debug2, "Signing in");
        Client.Authenticate(OnSignInResult);
    }

    public void OnSignInResult(SignInStatus status)
    {
        if (status == SignInStatus.Success)
        {
            // The name and id are read only in the success branch, once there is a signed-in
            // player.
            Status = "Authenticated. Hello, " + Client.UserName + " (" + Client.UserId + ")";
            Mark(debug3, "Signed in");
            OnSignInSucceeded();
        }
        else
        {
            Status = "*** Failed to authenticate with " + status;
            Mark(debug3, "Sign-in failed");
        }
    }

    public void OnSignInSucceeded() =>
        Client.LoadScores(GameServiceIds.leaderboard_the_legends, ScoreStart.PlayerCentered, 1, ScoreCollection.Public, ScoreTimeSpan.AllTime, load =>
        {
            if (load is { Ok: true, PlayerScore: { } own })
            {
                // The field follows the board, while KeepLarger guards the stored key; with 40
                // stored and 25 loaded, finishCount is 25 and the key stays 40.
                finishCount = StoredValues.ToInt(own.Value);
                StoredValues.KeepLarger(Store, FinishCountKey, finishCount);
            }
        });

    public void ShowAchievementsUI()
    {
        if (Client.IsAuthenticated)
        {
            Client.ShowAchievementsUI();
            return;
        }

        // Starts a sign-in and returns without opening the screen; the result reaches
        // OnSignInResult, which does not open it either.
        Client.Authenticate(OnSignInResult);
        Log.Info("Cannot show Achievments: not authenticated");
    }

    public void ShowLeaderboardsUI()
    {
        if (Client.IsAuthenticated)
        {
            Client.ShowLeaderboardsUI();
            return;
        }

        Client.Authenticate(OnSignInResult);
        Log.Info("Cannot show leaderboard: not authenticated");
    }

    public void PrivacyPolicy() => Browser.Open(PrivacyPolicyAddress, Log);

    protected override void Awake()
    {
        Client.Activate();
        Mark(debug1, "Activated");
    }

    protected override void Start() => LogIn();

    /// <summary>
    /// With a null label the assignment is skipped, so the component also works when no debug
    /// labels are set, as in ServicesMenu.
    /// </summary>
    private static void Mark(Label? label, string text) => label?.Text = text;
}
