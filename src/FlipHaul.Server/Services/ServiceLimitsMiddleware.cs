/*
 * Checks services requests against the limits and answers those over them itself, without calling
 * next; the others go on. The caller it asks for is the one ServiceSessionMiddleware puts on the
 * request, so that has to run earlier.
 */
using System.Globalization;
using Engine.Logging;
using FlipHaul.GameServices.Protocol;
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>The rate limits before any work: sign-ins per address, reports per player (see <see cref="PlayerRateLimits"/>).</summary>
internal sealed class ServiceLimitsMiddleware(RequestDelegate next, PlayerRateLimits limits, LogLimiter log)
{
    public Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var op = ServiceAnswers.OperationOf(context);
        if (op is null)
        {
            return next(context);
        }

        var caller = ServiceAnswers.CallerOf(context);
        if (op == ServiceOps.SignIn && !limits.TrySignIn(caller.Address))
        {
            log.Warning("sign-ins limited", $"Game services: sign-ins from {caller.Address} are over {limits.SignInsPerSecond.ToString(CultureInfo.InvariantCulture)} a second");
            return Limited(context, "too many sign-ins from this address; try again shortly");
        }

        // The "or" joins the two operations in one pattern, so both need a player and a take from
        // that player's allowance. A report without a live token has no player and goes on
        // uncounted.
        if (op is ServiceOps.ReportScore or ServiceOps.ReportProgress && caller.PlayerId is { } player && !limits.TryTake(player))
        {
            return Limited(context, $"more than {limits.PerSecond.ToString(CultureInfo.InvariantCulture)} reports a second; try again shortly");
        }

        return next(context);
    }

    private static Task Limited(HttpContext context, string reason)
    {
        context.Response.Headers.RetryAfter = "1";
        return ServiceAnswers.WriteAsync(context, ServiceResponse.Failure(0, ServiceErrors.RateLimited, reason));
    }
}
