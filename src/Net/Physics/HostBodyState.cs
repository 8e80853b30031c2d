namespace Net.Physics;

/// <summary>
/// A state of a predicted body as the host sent it: its tick, the newest of the owner's inputs
/// (by <see cref="Sessions.SessionHandle.InputSequence"/>) whose step it holds, and whether the
/// host teleported the body since its previous state.
/// </summary>
public readonly record struct HostBodyState(int Tick, int InputSequence, bool Teleported, BodySample2D State);
