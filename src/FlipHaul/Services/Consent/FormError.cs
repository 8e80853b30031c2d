namespace FlipHaul.Services.Consent;

/// <summary>Why updating the consent information or showing the form failed.</summary>
public sealed class FormError(int errorCode, string message)
{
    public int ErrorCode { get; } = errorCode;

    public string Message { get; } = message;

    public override string ToString() => Message;
}
