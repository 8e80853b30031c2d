namespace FlipHaul.Online.Players;

/// <summary>What the room's leader asks the host to do (<see cref="RoomPlayer.RPC_RoomCommand"/>).</summary>
public enum RoomCommand
{
    /// <summary>Remove the player numbered by the value, who may not come back for a short while.</summary>
    Kick = 1,

    /// <summary>The player numbered by the value leads the room from now on.</summary>
    PassLead = 2,

    /// <summary>The data is the new password's hash, or empty to open the room.</summary>
    SetPassword = 3,

    /// <summary>The value is the index of the track in the catalogue.</summary>
    SetTrack = 4,

    /// <summary>The value is the index of the game type in the catalogue.</summary>
    SetGameType = 5,
}
