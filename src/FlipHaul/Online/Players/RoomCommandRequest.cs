namespace FlipHaul.Online.Players;

/// <summary>A leader's command as the host received it: from whose record, what, with which value and data.</summary>
public sealed record RoomCommandRequest(RoomPlayer Sender, RoomCommand Command, int Value, byte[] Data);
