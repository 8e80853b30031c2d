using Engine.Core;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// Who leads the room: the player the session settings name, while that player is in the room;
/// otherwise (at first, or once the named leader left) the host's own player.
/// </summary>
public static class RoomLead
{
    public static PlayerId LeaderOf(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (SessionSettingsState.Of(engine).Instance is { Object.IsValid: true } manager
            && new PlayerId(manager.LeaderId) is { IsValid: true } named
            && RoomPlayerRoster.Of(engine).Players.Any(p => p.Object is { IsValid: true } obj && obj.InputAuthority == named))
        {
            return named;
        }

        return PlayerId.Host;
    }

    public static bool Leads(GameEngine engine, RoomPlayer? player) =>
        player?.Object is { IsValid: true } obj && obj.InputAuthority == LeaderOf(engine);
}
