/*
 * Turns a ServiceResponse into an HTTP reply and reads the operation and the caller off the
 * context. WriteAsync encodes the body, takes the status from StatusOf unless one is passed, and
 * leaves a ServiceOutcome feature on the context. CallerOf depends on a ServiceCaller feature
 * having been set earlier in the pipeline, and throws without it.
 */
using FlipHaul.GameServices.Protocol;
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>Writes an answer as JSON with the HTTP status its error stands for (the game reads the body either way).</summary>
internal static class ServiceAnswers
{
    public static int StatusOf(ServiceResponse response)
    {
        ArgumentNullException.ThrowIfNull(response);
        // Ok wins over Error; an error without a case here, ServerError among them, goes out as
        // 500.
        return response.Ok ? StatusCodes.Status200OK : response.Error switch
        {
            ServiceErrors.BadRequest => StatusCodes.Status400BadRequest,
            ServiceErrors.Refused => StatusCodes.Status422UnprocessableEntity,
            ServiceErrors.RateLimited => StatusCodes.Status429TooManyRequests,
            ServiceErrors.NotSignedIn => StatusCodes.Status401Unauthorized,
            ServiceErrors.BadCredentials => StatusCodes.Status403Forbidden,
            ServiceErrors.Unchecked => StatusCodes.Status503ServiceUnavailable,
            _ => StatusCodes.Status500InternalServerError,
        };
    }

    public static Task WriteAsync(HttpContext context, ServiceResponse response, int? status = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var body = MessageFraming.Encode(response, ServiceJsonContext.Default.ServiceResponse);
        context.Features.Set(new ServiceOutcome(response.Ok ? null : response.Error));
        // A passed status replaces the mapped one: a body over its bound carries BadRequest, which
        // maps to 400, but is sent as 413.
        context.Response.StatusCode = status ?? StatusOf(response);
        context.Response.ContentType = "application/json";
        context.Response.ContentLength = body.Length;
        if (response.Error == ServiceErrors.NotSignedIn)
        {
            context.Response.Headers.WWWAuthenticate = ServiceRoutes.BearerScheme;
        }

        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }

    /// <summary>The operation the path names ("/v1/score" is "score"), null when the path is not a services request.</summary>
    public static string? OperationOf(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var path = context.Request.Path.Value;
        // The match is case-sensitive, and a path equal to the prefix gives an empty string, not
        // null.
        return path is not null && path.StartsWith(ServiceRoutes.Prefix, StringComparison.Ordinal) ? path[ServiceRoutes.Prefix.Length..] : null;
    }

    public static ServiceCaller CallerOf(HttpContext context) =>
        context.Features.Get<ServiceCaller>() ?? throw new InvalidOperationException("the session middleware did not run");
}
