using System.Globalization;
using Engine.Core;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// One player's row in the lobby room: nickname, truck, ready mark, leader mark and the host's
/// measured round trip to the player, refreshed each frame while the player's record exists.
/// Names are shown on plain labels, exactly as typed.
/// </summary>
public sealed class LobbyItemUI : Component
{
    public Label? username;
    public GameObject? ready;
    public Label? carText;
    public GameObject? leaderMark;
    public Label? pingText;
    public RoomPlayer? player;

    public void SetPlayer(RoomPlayer roomPlayer) => player = roomPlayer;

    /// <summary>The round trip as shown: whole milliseconds, or a dash while unknown.</summary>
    public static string PingLabel(int milliseconds) =>
        milliseconds < 0 ? "-- ms" : milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (player is null || player.Object is not { IsValid: true } obj)
        {
            return;
        }

        SetText(username, player.Username);
        ready?.SetActive(player.IsReady);
        leaderMark?.SetActive(obj.InputAuthority == RoomLead.LeaderOf(Engine));
        SetText(pingText, PingLabel(player.Ping));
        var cars = ResourceManager.GetInstance(Engine)?.carDefinitions ?? [];
        var kart = player.KartId;
        SetText(carText, kart >= 0 && kart < cars.Length ? cars[kart].name : string.Empty);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label.Text != text)
        {
            label.Text = text;
        }
    }
}
