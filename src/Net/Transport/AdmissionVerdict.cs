namespace Net.Transport;

/// <summary>What an endpoint does with a connection request before its owner sees it.</summary>
internal enum AdmissionVerdict
{
    /// <summary>Within the limits: the owner decides.</summary>
    Consider,

    /// <summary>Over a connection limit: refused as busy.</summary>
    Busy,

    /// <summary>Over the request rate of its address: no answer at all, so a flood is not reflected.</summary>
    Ignore,
}
