namespace FlipHaul.Services.Consent;

/// <summary>The player's answer, as stored in the settings under "AdConsent".</summary>
public enum ConsentChoice
{
    None = 0,
    Accepted = 1,
    Refused = 2,
}
