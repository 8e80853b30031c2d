namespace Net.Objects;

/// <summary>Which machine may send a remote call of a networked component.</summary>
public enum RpcSources
{
    /// <summary>The machine of the object's input authority (its owning player).</summary>
    InputAuthority,

    /// <summary>The host.</summary>
    StateAuthority,
}
