/*
 * Runs the rest of the pipeline inside one try block: an exception from further in is logged and,
 * while the response can still be replaced, turned into a ServerError answer. A cancellation after
 * the client has gone passes through unlogged.
 */
using Engine.Logging;
using FlipHaul.GameServices.Protocol;
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>A request that failed inside the server is logged and answered as a server error, never as a bare 500.</summary>
internal sealed class ServiceFaultMiddleware(RequestDelegate next, LogLimiter log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            log.Error("request failed", $"Game services: a request to {context.Request.Path.Value?[..Math.Min(context.Request.Path.Value.Length, 60)]} failed: {ex.GetType().Name}: {ex.Message}");
            // Once the headers are sent the status can no longer change, so the failure is only
            // logged.
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await ServiceAnswers.WriteAsync(context, ServiceResponse.Failure(0, ServiceErrors.ServerError, "the server failed the request")).ConfigureAwait(false);
            }
        }
    }
}
