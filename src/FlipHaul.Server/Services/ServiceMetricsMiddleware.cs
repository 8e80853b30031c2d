/*
 * Runs the rest of the pipeline and then counts the request, in a finally block so that one ending
 * in an exception is counted too; requests without an operation pass uncounted.
 */
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>Counts every services request by operation and status, and those not done by their error.</summary>
internal sealed class ServiceMetricsMiddleware(RequestDelegate next, ServicesMeasurements measurements)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var op = ServiceAnswers.OperationOf(context);
        if (op is null)
        {
            await next(context).ConfigureAwait(false);
            return;
        }

        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            // Without an error in the outcome the status decides: 404 gives "http404", 200 gives
            // null.
            var error = context.Features.Get<ServiceOutcome>()?.Error ?? (context.Response.StatusCode >= 400 ? "http" + context.Response.StatusCode : null);
            measurements.Request(op, context.Response.StatusCode, error);
        }
    }
}
