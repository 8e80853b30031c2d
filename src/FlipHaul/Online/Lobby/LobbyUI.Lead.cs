using Engine.UI;
using FlipHaul.Online.Players;
using FlipHaul.Online.Session;

namespace FlipHaul.Online.Lobby;

/// <summary>The room's leader: who may pick track and game type, the leader's tools, and the password mark.</summary>
public sealed partial class LobbyUI
{
    public Button? leaderToolsButton;
    public Label? leaderNote;
    public Label? passwordMark;

    /// <summary>True while this machine's player leads the room.</summary>
    public bool LocalLeads => RoomLead.Leads(Engine, Roster.Local);

    /// <summary>
    /// A leader's pick: the host writes it at once when it leads, a leading client asks the host;
    /// a pick equal to the current one (a refill of the list) sends nothing.
    /// </summary>
    private void Choose(RoomCommand command, int value)
    {
        if (Manager(Engine) is not { Object.IsValid: true } manager || Roster.Local is not { Object.IsValid: true } local || !LocalLeads)
        {
            return;
        }

        var current = command == RoomCommand.SetTrack ? manager.TrackId : manager.GameTypeId;
        if (current == value)
        {
            return;
        }

        if (manager.HasStateAuthority)
        {
            SetManager(m =>
            {
                if (command == RoomCommand.SetTrack)
                {
                    m.TrackId = value;
                }
                else
                {
                    m.GameTypeId = value;
                }
            });
        }
        else
        {
            local.RPC_RoomCommand(command, value);
        }
    }

    private void ApplyLeadership()
    {
        var leads = LocalLeads;
        leaderToolsButton?.GameObject.SetActive(leads);
        if (leaderNote is not null)
        {
            leaderNote.GameObject.SetActive(!leads);
            var leader = RoomLead.LeaderOf(Engine);
            var name = Roster.Players.FirstOrDefault(p => p.Object is { IsValid: true } obj && obj.InputAuthority == leader)?.Username ?? string.Empty;
            var text = name.Length > 0 ? name + " leads: picks the track and the game type." : "The leader picks the track and the game type.";
            if (leaderNote.Text != text)
            {
                leaderNote.Text = text;
            }
        }

        passwordMark?.GameObject.SetActive(Manager(Engine) is { Object.IsValid: true, HasPassword: true });
    }
}
