using System.Net;
using Microsoft.AspNetCore.Http;

namespace FlipHaul.Server.Services;

/// <summary>Finds who sends a services request: the address, and the player of the bearer token when it is a live one.</summary>
internal sealed class ServiceSessionMiddleware(RequestDelegate next, SessionTokens tokens)
{
    private const string Bearer = "Bearer ";

    public Task InvokeAsync(HttpContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (ServiceAnswers.OperationOf(context) is null)
        {
            return next(context);
        }

        var address = context.Connection.RemoteIpAddress?.MapToIPv4() ?? IPAddress.None;
        var header = context.Request.Headers.Authorization.ToString();
        var token = header.StartsWith(Bearer, StringComparison.OrdinalIgnoreCase) ? header[Bearer.Length..].Trim() : null;
        context.Features.Set(new ServiceCaller(address, tokens.Resolve(token)));
        return next(context);
    }
}
