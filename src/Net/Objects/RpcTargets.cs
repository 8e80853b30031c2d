namespace Net.Objects;

/// <summary>Where a remote call of a networked component runs.</summary>
public enum RpcTargets
{
    /// <summary>On the host only.</summary>
    StateAuthority,

    /// <summary>On every machine, the sender's own included.</summary>
    All,
}
