namespace FlipHaul.Services.Consent;

/// <summary>Where the consent information stands.</summary>
public enum ConsentStatus
{
    /// <summary>Not updated yet in this run (or reset since).</summary>
    Unknown = 0,

    /// <summary>No consent may be asked (the player is under the age of consent).</summary>
    NotRequired = 1,

    /// <summary>The player has not answered yet: the form is to be shown.</summary>
    Required = 2,

    /// <summary>The player has answered, yes or no.</summary>
    Obtained = 3,
}
