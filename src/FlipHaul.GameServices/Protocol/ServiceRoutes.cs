namespace FlipHaul.GameServices.Protocol;

/// <summary>
/// Where a request goes over HTTPS: one path per operation, "POST /v1/{op}", the request's JSON as
/// the body and the answer's JSON as the answer's body, whatever its status. Every request after a
/// sign-in carries the session's token as "Authorization: Bearer TOKEN".
/// </summary>
public static class ServiceRoutes
{
    public const string Prefix = "/v1/";
    public const string Pattern = Prefix + "{op?}";
    public const string BearerScheme = "Bearer";

    public static string For(string? op) => Prefix + Uri.EscapeDataString(op ?? string.Empty);
}
