using Engine.Core;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Caching;

namespace FlipHaul.Screens;

/// <summary>
/// One menu screen: a panel switched on while it has focus, with a link back to the screen that
/// had focus before it. The screen with focus is shared by all screens of a running game; the
/// back links form the only record of the way back. The named transitions show and hide views
/// of the "General" category instantly and leave the focus alone.
/// </summary>
public class UIScreen : Component
{
    public const string MessageReadKey = "MessageReaded";

    public UIScreen? previousScreen;

    /// <summary>The screen that has focus in <paramref name="engine"/>'s game, or none.</summary>
    public static UIScreen? ActiveOn(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return ActiveOf(engine).Value;
    }

    /// <summary>Gives focus to a screen; the screen that had it loses it and becomes the way back.</summary>
    public static void Focus(UIScreen? screen)
    {
        if (screen is null)
        {
            return;
        }

        var active = ActiveOf(screen.Engine);
        if (ReferenceEquals(active.Value, screen))
        {
            return;
        }

        active.Value?.Defocus();
        screen.previousScreen = active.Value;
        active.Value = screen;
        screen.Focus();
    }

    /// <summary>The same as <see cref="Focus(UIScreen?)"/>, for a button of any screen.</summary>
    public void FocusScreen(UIScreen screen) => Focus(screen);

    /// <summary>Switches this screen's panel on, if it still exists.</summary>
    public void Focus()
    {
        if (GameObject is { IsDestroyed: false } panel)
        {
            panel.SetActive(true);
        }
    }

    public void Defocus()
    {
        if (GameObject is { IsDestroyed: false } panel)
        {
            panel.SetActive(false);
        }
    }

    /// <summary>Returns from this screen to the one before it and forgets that link.</summary>
    public void Back()
    {
        if (previousScreen is null)
        {
            return;
        }

        Defocus();
        var previous = previousScreen;
        ActiveOf(Engine).Value = previous;
        previous.Focus();
        previousScreen = null;
    }

    /// <summary>
    /// Goes back until <paramref name="screen"/> has focus or the chain ends. Every step clears
    /// one link, so a chain that runs in a circle still ends.
    /// </summary>
    public void BackTo(UIScreen? screen)
    {
        var active = ActiveOf(Engine);
        while (active.Value is { } current && current.previousScreen is not null && !ReferenceEquals(current, screen))
        {
            current.Back();
        }
    }

    public void BackToInitial()
    {
        if (ActiveOf(Engine).Value is not null)
        {
            BackTo(null);
        }
    }

    public void MainMenu() => Show("MainMenu");

    public void CreateLobby()
    {
        Show("CreateLobby");
        Hide("Lobby");
    }

    public void LobbyCreated()
    {
        Show("LobbyRoom");
        Hide("CreateLobby");
    }

    public void LobbyList()
    {
        Show("LobbyList");
        Hide("Lobby");
    }

    public void JoinRoom()
    {
        Show("LobbyRoom");
        Hide("LobbyList");
    }

    public void RaceStart()
    {
        Hide("LobbyRoom");
        Hide("GameMode");
    }

    public void AfterRaceLobby()
    {
        Show("LobbyRoom");
        Show("GameMode");
        Hide("MainMenu");
    }

    public void HideWarning() => Hide("DCStatus");

    /// <summary>Shows the first-run message until the player has closed it once on this device.</summary>
    public void OpenFirstMessage()
    {
        if ((Settings()?.GetInt(MessageReadKey, 0) ?? 0) == 0)
        {
            Show("MessageAlert");
        }
    }

    public void CloseEarlyAccessMessage()
    {
        Hide("MessageAlert");
        if (Settings() is { } store)
        {
            store.SetInt(MessageReadKey, 1);
        }
        else
        {
            Engine.Log.Warning("There is no settings store, so the first-run message will show again next time.");
        }
    }

    private static ActiveScreen ActiveOf(GameEngine engine) => CacheRegistry.Of(engine, static _ => new ActiveScreen());

    /// <summary>The screen with focus in one engine.</summary>
    private sealed class ActiveScreen
    {
        public UIScreen? Value;
    }

    private SettingsStore? Settings() => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    private void Show(string view) => ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, view, instant: true);

    private void Hide(string view) => ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, view, instant: true);
}
