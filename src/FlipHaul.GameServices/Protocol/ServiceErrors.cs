namespace FlipHaul.GameServices.Protocol;

/// <summary>Why a request was not done, in the response's "error" field (the "reason" field says it in words).</summary>
public static class ServiceErrors
{
    public const string BadRequest = "badRequest";
    public const string Refused = "refused";
    public const string RateLimited = "rateLimited";
    public const string NotSignedIn = "notSignedIn";
    public const string BadCredentials = "badCredentials";
    /// <summary>A run the server could not replay now (no checker, busy, too slow): neither accepted nor refused; send it again later.</summary>
    public const string Unchecked = "unchecked";
    public const string ServerError = "serverError";
}
