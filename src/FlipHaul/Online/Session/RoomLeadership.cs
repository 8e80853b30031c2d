/*
 * Applies the room leader's commands on the machine that runs the session. Requests arrive through
 * the roster's CommandReceived event and pass through Carry, which needs a server runner and a
 * live settings object, then checks the sender with RoomLead before choosing a handler. Results go
 * to the GameManager's settings and, for bans and the password hash, to RoomAccess.
 */
using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Online.Match;
using FlipHaul.Online.Players;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// Host: carries out the commands of the room's leader (remove a player, pass the lead, set or clear
/// the password, pick track and game type), each checked against who sent it: a command from a
/// player who does not lead, or naming a player not in the room, changes nothing.
/// </summary>
public sealed class RoomLeadership : Component
{
    private Action<RoomCommandRequest>? _handler;

    protected override void Awake()
    {
        _handler = Carry;
        RoomPlayerRoster.Of(Engine).CommandReceived += _handler;
    }

    /// <summary>
    /// Without this the roster would keep calling a destroyed component.
    /// </summary>
    protected override void OnDestroy() => RoomPlayerRoster.Of(Engine).CommandReceived -= _handler;

    private void Carry(RoomCommandRequest request)
    {
        if (GetComponent<GameLauncher>()?.Runner is not { IsServer: true } runner
            || SessionSettingsState.Of(Engine).Instance is not { Object.IsValid: true } manager)
        {
            return;
        }

        var sender = request.Sender;
        // Checked afresh for each command, so once the lead has passed, the former leader's next
        // command is refused.
        if (!RoomLead.Leads(Engine, sender))
        {
            Log.Warning($"'{sender.Username}' does not lead the lobby; its {request.Command} is ignored");
            return;
        }

        switch (request.Command)
        {
            case RoomCommand.Kick:
                Kick(runner, sender, new PlayerId(request.Value));
                break;
            case RoomCommand.PassLead:
                PassLead(manager, new PlayerId(request.Value));
                break;
            case RoomCommand.SetPassword:
                SetPassword(manager, request.Data);
                break;
            // A failed guard falls through to default: with 4 tracks, 0 to 3 are set, while -1 and
            // 4 are only logged.
            case RoomCommand.SetTrack when InCatalogue(request.Value, ResourceManager.GetInstance(Engine)?.tracks.Length):
                manager.TrackId = request.Value;
                break;
            case RoomCommand.SetGameType when InCatalogue(request.Value, ResourceManager.GetInstance(Engine)?.gameTypes.Length):
                manager.GameTypeId = request.Value;
                break;
            default:
                Log.Warning($"A {request.Command} with {request.Value} is outside what the lobby offers; ignored");
                break;
        }
    }

    private void Kick(SessionHandle runner, RoomPlayer sender, PlayerId target)
    {
        var record = RecordOf(target);
        // The host's player stays even when someone else leads, and leaders cannot remove
        // themselves.
        if (record is null || target == PlayerId.Host || record == sender)
        {
            Log.Warning($"{target} cannot be removed from the lobby (not in it, its host, or the leader)");
            return;
        }

        var name = record.Username;
        // Banned before the kick, so the ticket is already refused when that game tries to
        // reconnect.
        RoomAccess.Of(Engine).Ban(target);
        if (runner.Kick(target, ShutdownReason.Kicked))
        {
            Log.Info($"Removed from the lobby: {name}");
        }
    }

    private void PassLead(GameManager manager, PlayerId target)
    {
        if (RecordOf(target) is not { } record)
        {
            Log.Warning($"{target} is not in the lobby and cannot lead it");
            return;
        }

        manager.LeaderId = target.Value;
        Log.Info($"Leads the lobby now: {record.Username}");
    }

    private void SetPassword(GameManager manager, byte[] hash)
    {
        // The hash goes in first, so HasPassword changes only once RoomAccess has accepted it; the
        // hash itself is not put in the settings.
        if (!RoomAccess.Of(Engine).SetPasswordHash(hash))
        {
            Log.Warning("A lobby password of the wrong shape; ignored");
            return;
        }

        manager.HasPassword = hash.Length > 0;
        Log.Info(hash.Length > 0 ? "The lobby asks for a password now" : "The lobby asks for no password now");
    }

    /// <summary>
    /// The IsValid test keeps PlayerId.None from matching the record of a dropped player, whose
    /// authority RaceSeats sets to None.
    /// </summary>
    private RoomPlayer? RecordOf(PlayerId player) =>
        player.IsValid ? RoomPlayerRoster.Of(Engine).Players.FirstOrDefault(p => p.Object is { IsValid: true } obj && obj.InputAuthority == player) : null;

    /// <summary>
    /// A missing catalogue counts as 0 entries, which refuses every index.
    /// </summary>
    private static bool InCatalogue(int index, int? count) => index >= 0 && index < (count ?? 0);
}
