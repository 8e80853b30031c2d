/*
 * Builds a lobby room panel by hand on one peer's engine, so tests can drive LobbyUI without
 * opening the whole menu. The peer's engine is made current first, then the canvas, view, row
 * template and widgets are created and handed to the component, and the view is switched on last.
 * Rows reads back what the panel has built.
 */
using Engine.UI;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Tests.Online.Lobby;

/// <summary>A lobby room panel with every widget it drives, on one machine of the rig.</summary>
internal static class RoomPanel
{
    public static LobbyUI On(OnlinePeer peer, bool setUp = true)
    {
        peer.Engine.MakeCurrent();
        var canvas = UIFactory.CreateCanvas(peer.Engine, "Room canvas");
        var view = UIFactory.CreateView(canvas, LobbyUI.ViewName);
        // The view is off before the component is added, so LobbyUI first becomes active when its
        // fields are filled.
        view.GameObject.SetActive(false);
        var room = view.GameObject.AddComponent<LobbyUI>();
        room.parent = UIFactory.CreateElement("Rows", view);
        // Called by the panel for a new row, with the parent to put it under; it must return a row
        // with its widgets set.
        room.rowTemplate = parent =>
        {
            var row = UIFactory.CreateElement("Row", parent).GameObject.AddComponent<LobbyItemUI>();
            row.username = UIFactory.CreateLabel(row, "Name", string.Empty);
            row.carText = UIFactory.CreateLabel(row, "Car", string.Empty);
            row.pingText = UIFactory.CreateLabel(row, "Ping", string.Empty);
            row.ready = UIFactory.CreateElement("Ready", row).GameObject;
            row.leaderMark = UIFactory.CreateElement("Leader", row).GameObject;
            return row;
        };
        room.readyUp = UIFactory.CreateButton(view, "Ready", "Ready");
        room.customizeButton = UIFactory.CreateButton(view, "Truck", "Truck");
        room.trackNameText = UIFactory.CreateLabel(view, "Track", string.Empty);
        room.modeNameText = UIFactory.CreateLabel(view, "Mode", string.Empty);
        room.lobbyNameText = UIFactory.CreateLabel(view, "Lobby", string.Empty);
        room.trackNameDropdown = UIFactory.CreateDropdown(view, "TrackChoice");
        room.gameTypeDropdown = UIFactory.CreateDropdown(view, "GameTypeChoice");
        room.trackIconImage = UIFactory.CreateImage(view, "TrackPicture", Engine.Mathematics.Color.White);
        room.playerCounts = UIFactory.CreateLabel(view, "Limit", string.Empty);
        room.statusText = UIFactory.CreateLabel(view, "Status", string.Empty);
        room.joinCodeText = UIFactory.CreateLabel(view, "JoinCode", string.Empty);
        room.connectionText = UIFactory.CreateLabel(view, "Connection", string.Empty);
        room.gameLauncher = peer.Launcher;
        view.GameObject.SetActive(true);
        // Pass false to get the panel before Setup has run and call it at a moment of the test's
        // choosing.
        if (setUp)
        {
            room.Setup();
        }

        return room;
    }

    /// <summary>
    /// Inactive rows count, but rows already destroyed are left out, since the search can still
    /// find them.
    /// </summary>
    public static IReadOnlyList<LobbyItemUI> Rows(LobbyUI room) =>
        room.parent!.GameObject.GetComponentsInChildren<LobbyItemUI>(includeInactive: true).Where(r => !r.IsDestroyed).ToList();
}
