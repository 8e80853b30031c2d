using FlipHaul.Online.Preferences;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// Quick race: the lobby names the best open session of the player's region and last chosen game
/// type (fullest first, so its race starts soonest), and the player joins it; with none, the player
/// hosts one under the name given, with the last chosen track, game type and player limit.
/// </summary>
public sealed partial class GameLauncher
{
    public const string QuickRaceLookingMessage = "Looking for a race...";

    /// <summary>How long the lobby may take to name a session before quick race gives up on it.</summary>
    public static readonly TimeSpan QuickRaceWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Joins the best open session or hosts one named <paramref name="hostName"/>; <paramref name="started"/>
    /// hears which (true: hosting) once the start is under way.
    /// </summary>
    public void QuickRace(string hostName, Action<bool>? started = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(hostName);
        if (_runner is not { IsRunning: false, IsShutdown: false })
        {
            // Browsing makes the handle that finds and joins the session.
            RefreshLobby();
        }

        SetConnectionStatus(ConnectionStatus.Connecting);
        messages = QuickRaceLookingMessage;
        ShowProgress();
        _ = QuickRaceAsync(_runner!, hostName, started);
    }

    private async Task QuickRaceAsync(SessionHandle handle, string hostName, Action<bool>? started)
    {
        var preferences = OnlinePreferences.Of(Engine);
        var gameType = preferences.Server.GameMode;
        (bool Answered, Net.Lobby.SessionInfo? Best) found;
        try
        {
            found = await Engine.Dispatcher.Resume(handle.FindBestSession(SessionLobbyName, Region, gameType, QuickRaceWait, EffectiveSettings()));
        }
#pragma warning disable CA1031 // the search runs unobserved; its failure is the unreachable notice, not a crash
        catch (Exception e)
#pragma warning restore CA1031
        {
            found = (false, null);
            Log.Warning("Quick race: the search failed: " + e.Message);
        }

        if (!IsCurrent(handle))
        {
            return;
        }

        if (!found.Answered)
        {
            Log.Error("Quick race: the session lobby did not answer");
            LobbyUnreachable("no answer to the quick race");
            return;
        }

        if (found.Best is { } best)
        {
            Log.Info($"Quick race: joining '{best.Name}' ({best.PlayerCount}/{best.MaxPlayers}, {best.Region})");
            preferences.Client.LobbyName = best.Name;
            _gameMode = SessionMode.Client;
            JoinSessions();
            started?.Invoke(false);
            return;
        }

        Log.Info($"Quick race: no open race in {Region} for game type {gameType}; hosting '{hostName}'");
        preferences.Server.LobbyName = hostName;
        SetCreateLobby();
        JoinOrCreateLobby();
        started?.Invoke(true);
    }
}
