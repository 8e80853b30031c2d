namespace FlipHaul.Adverts.Sdk;

/// <summary>Why an advert did not load or could not be shown.</summary>
public sealed class AdError(int code, string message)
{
    public const int NotInitialised = 1;
    public const int NoConsent = 2;
    public const int UnknownUnit = 3;
    public const int NoFill = 4;
    public const int AlreadyUsed = 5;
    public const int NotNow = 6;
    public const int Destroyed = 7;

    public int Code { get; } = code;

    public string GetMessage() => message;

    public override string ToString() => message;
}
