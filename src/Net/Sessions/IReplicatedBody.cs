namespace Net.Sessions;

/// <summary>A body whose state goes in the unreliable body stream rather than in state words.</summary>
internal interface IReplicatedBody
{
    /// <summary>Host: the body's state of the current tick, as taken in its network tick.</summary>
    QuantizedBody2D CapturedState { get; }

    /// <summary>Client: a state of the body from the host, of <paramref name="tick"/>, holding this machine's input <paramref name="ackedInput"/>.</summary>
    void ReceiveState(int tick, int ackedInput, QuantizedBody2D state);
}
