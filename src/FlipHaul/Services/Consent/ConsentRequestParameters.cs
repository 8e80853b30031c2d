namespace FlipHaul.Services.Consent;

/// <summary>What the game tells the consent layer about the player when it asks for the consent information.</summary>
public sealed class ConsentRequestParameters
{
    /// <summary>True when the player is under the age at which they may consent; no advert is then requested at all.</summary>
    public bool TagForUnderAgeOfConsent { get; init; }
}
