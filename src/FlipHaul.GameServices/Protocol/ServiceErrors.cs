namespace FlipHaul.GameServices.Protocol;

/// <summary>Why a request was not done, in the response's "error" field (the "reason" field says it in words).</summary>
public static class ServiceErrors
{
    public const string BadRequest = "badRequest";
    public const string Refused = "refused";
    public const string RateLimited = "rateLimited";
    public const string NotSignedIn = "notSignedIn";
    public const string BadCredentials = "badCredentials";
    public const string ServerError = "serverError";
}
