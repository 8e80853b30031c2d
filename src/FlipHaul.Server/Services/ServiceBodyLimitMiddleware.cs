using Engine.Logging;
using FlipHaul.GameServices.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace FlipHaul.Server.Services;

/// <summary>
/// Bounds a services request's body before it is read: <see cref="ProtocolLimits.MaxRequestBytes"/>,
/// or <see cref="ProtocolLimits.MaxRunRequestBytes"/> for a signed-in player's best time with its
/// run. A body declared longer is answered at once; one that turns out longer stops being read at
/// the bound (the server reads it through <see cref="Bound"/>).
/// </summary>
internal sealed class ServiceBodyLimitMiddleware(RequestDelegate next, LogLimiter log)
{
    public static int Bound(HttpContext context) =>
        ServiceAnswers.OperationOf(context) == ServiceOps.ReportRun && ServiceAnswers.CallerOf(context).PlayerId is not null
            ? ProtocolLimits.MaxRunRequestBytes
            : ProtocolLimits.MaxRequestBytes;

    public Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (ServiceAnswers.OperationOf(context) is null)
        {
            return next(context);
        }

        var bound = Bound(context);
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
        {
            size.MaxRequestBodySize = bound;
        }

        if (context.Request.ContentLength is { } length && length > bound)
        {
            log.Warning("too long", $"Game services: refused a request of {length} bytes from {ServiceAnswers.CallerOf(context).Address} (the bound is {bound})");
            return ServiceAnswers.WriteAsync(context, TooLong(length, bound), StatusCodes.Status413PayloadTooLarge);
        }

        return next(context);
    }

    public static ServiceResponse TooLong(long length, int bound) =>
        ServiceResponse.Failure(0, ServiceErrors.BadRequest, bound == ProtocolLimits.MaxRunRequestBytes
            ? $"a request of {length} bytes is over {bound}"
            : $"a request of {length} bytes is over {bound} and not a signed-in player's best time with its run");
}
