namespace Net.Transport;

/// <summary>Something the network subsystem drives from the frame loop.</summary>
internal interface INetworkParticipant
{
    /// <summary>Start of the frame: receive and dispatch what arrived.</summary>
    void Poll();

    /// <summary>Once per physics step.</summary>
    void FixedStep(float deltaTime);

    /// <summary>After the frame's updates: render-rate work and flushing sends.</summary>
    void LateFrame();
}
