/*
 * Carries one services request from body to reply. HandleAsync reads the body up to its bound,
 * decodes it, takes the operation from the path and passes the request to the RequestHandler; a
 * successful sign-in gets its token before the reply is written. The caller feature must already
 * be on the context, since both the bound and the handler use it.
 */
using Engine.Logging;
using FlipHaul.GameServices.Protocol;
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>"POST /v1/{op}": reads the request (bounded by the middleware), runs it, and hands a sign-in its session token.</summary>
internal sealed class ServiceEndpoint(RequestHandler handler, SessionTokens tokens, LogLimiter log, ServicesMeasurements measurements)
{
    public async Task HandleAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var caller = ServiceAnswers.CallerOf(context);
        var bound = ServiceBodyLimitMiddleware.Bound(context);
        var body = await ReadBoundedAsync(context.Request.Body, bound, context.RequestAborted).ConfigureAwait(false);
        if (body is null)
        {
            log.Warning("too long", $"Game services: refused a request over {bound} bytes from {caller.Address}");
            // Reading stopped at the bound, so the true length is unknown; bound + 1 is the least
            // it can be.
            await ServiceAnswers.WriteAsync(context, ServiceBodyLimitMiddleware.TooLong(bound + 1L, bound), StatusCodes.Status413PayloadTooLarge).ConfigureAwait(false);
            return;
        }

        var request = MessageFraming.Decode(body, ServiceJsonContext.Default.ServiceRequest);
        if (request is null)
        {
            await ServiceAnswers.WriteAsync(context, ServiceResponse.Failure(0, ServiceErrors.BadRequest, "the body is not a request in JSON")).ConfigureAwait(false);
            return;
        }

        // The path names the operation; the middleware's limits went by it.
        var op = ServiceAnswers.OperationOf(context);
        // Overwrites any Op in the body, so a request cannot run as another operation than the one
        // its size bound was chosen for.
        request.Op = op is { Length: > 0 } ? op : null;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var response = await HandleSafelyAsync(request, caller, context.RequestAborted).ConfigureAwait(false);
        // The time covers the whole handler call, failed ones included, but not reading the body
        // or issuing a token.
        measurements.Database(request.Op, System.Diagnostics.Stopwatch.GetElapsedTime(started));
        if (request.Op == ServiceOps.SignIn && response.Ok)
        {
            // Relies on the handler having set PlayerId on this same caller object when a sign-in
            // succeeds.
            response.Token = tokens.Issue(caller.PlayerId!);
            response.TokenSeconds = (int)tokens.Lifetime.TotalSeconds;
            if (response.Token is null)
            {
                log.Warning("sessions full", $"Game services: {tokens.Count} sessions are open; a sign-in was turned away");
                // Replaces the whole response, so the TokenSeconds set above does not go out with
                // the failure.
                response = ServiceResponse.Failure(request.Seq, ServiceErrors.RateLimited, "the server is full; try again shortly");
            }
        }

        await ServiceAnswers.WriteAsync(context, response).ConfigureAwait(false);
    }

    private async Task<ServiceResponse> HandleSafelyAsync(ServiceRequest request, ServiceCaller caller, CancellationToken cancel)
    {
        // Only database errors become a reply here; cancellation and other exceptions pass on to
        // HandleAsync's caller.
        try
        {
            return await handler.HandleAsync(request, caller, cancel).ConfigureAwait(false);
        }
        catch (System.Data.Common.DbException ex)
        {
            log.Error("store failed", $"Game services: the store failed a '{Engine.Logging.LogText.Cut(request.Op, 40)}' request: {ex.Message}");
            return ServiceResponse.Failure(request.Seq, ServiceErrors.ServerError, StoreFailure.Describe(ex));
        }
    }

    /// <summary>The body, or null when it is longer than <paramref name="bound"/>.</summary>
    private static async Task<byte[]?> ReadBoundedAsync(Stream body, int bound, CancellationToken cancel)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[4096];
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                // Checked before the chunk is stored, so the buffer never exceeds the bound. With
                // a bound of 5000, reads of 4096 and 904 are kept, while 4096 and 905 give null.
                if (buffer.Length + read > bound)
                {
                    return null;
                }

                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own size limit can throw before the count above trips; both ways end in
            // null and the same 413 reply.
            return null;
        }

        return buffer.ToArray();
    }
}
