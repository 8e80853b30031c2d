using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Client;

/// <summary>
/// A game's conversation with a game-services server over HTTPS (see <see cref="ServiceRoutes"/>):
/// requests go one at a time, each answered before the next is sent, on a kept-alive connection
/// whose certificate <see cref="ServiceTrust"/> checked. A sign-in's token goes with every later
/// request; when the server no longer knows it (expired, another server behind the same address)
/// the channel signs in again once and repeats the request. An unreachable server, a refused
/// certificate, a late or a malformed answer throws <see cref="ServiceUnavailableException"/>; the
/// channel is then done and a new one is needed.
/// </summary>
public sealed class ServiceChannel : IAsyncDisposable, IDisposable
{
    private readonly HttpClient _http;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly TimeSpan _timeout;
    private readonly string _address;
    private string? _refusedCertificate;
    private ServiceRequest? _signIn;
    private string? _token;
    private int _seq;
    private bool _broken;

    private ServiceChannel(string host, int port, TimeSpan timeout, ServiceTrust trust, IPAddress? from)
    {
        _timeout = timeout;
        _address = $"{host}:{port}";
        var handler = new SocketsHttpHandler
        {
            // Each request's own time bounds it; this bounds only a connection (with its TLS handshake) that a longer request waits for.
            ConnectTimeout = timeout > TimeSpan.FromSeconds(10) ? timeout : TimeSpan.FromSeconds(10),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(20),
            SslOptions = new SslClientAuthenticationOptions { RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Accept(trust, certificate, chain, errors) },
        };
        if (from is not null)
        {
            handler.ConnectCallback = (context, cancel) => ConnectFromAsync(from, context.DnsEndPoint, cancel);
        }

        var literal = IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{host}]" : host;
        _http = new HttpClient(handler)
        {
            BaseAddress = new Uri($"https://{literal}:{port}"),
            MaxResponseContentBufferSize = ProtocolLimits.MaxResponseBytes,
            Timeout = Timeout.InfiniteTimeSpan,
            DefaultRequestVersion = HttpVersion.Version11,
        };
    }

    public bool IsBroken => _broken;

    public static Task<ServiceChannel> ConnectAsync(string host, int port, TimeSpan timeout, ServiceTrust trust, CancellationToken cancel = default) =>
        ConnectAsync(host, port, timeout, trust, from: null, cancel);

    /// <summary>A channel to the server; the connection itself is made by the first request.</summary>
    /// <param name="from">The local address to connect from (a load test speaking as many players' addresses); null for any.</param>
    public static Task<ServiceChannel> ConnectAsync(string host, int port, TimeSpan timeout, ServiceTrust trust, IPAddress? from, CancellationToken cancel = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(host);
        ArgumentNullException.ThrowIfNull(trust);
        cancel.ThrowIfCancellationRequested();
        return Task.FromResult(new ServiceChannel(host, port, timeout, trust, from));
    }

    /// <param name="timeout">How long this answer may take, when not the channel's usual time.</param>
    public async Task<ServiceResponse> SendAsync(ServiceRequest request, TimeSpan? timeout = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        await _turn.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            if (_broken)
            {
                throw new ServiceUnavailableException("the connection to the game-services server was lost");
            }

            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout ?? _timeout);
            var response = await ExchangeAsync(request, limit.Token).ConfigureAwait(false);
            if (response.Error == ServiceErrors.NotSignedIn && request.Op != ServiceOps.SignIn && _signIn is not null
                && await ExchangeAsync(_signIn, limit.Token).ConfigureAwait(false) is { Ok: true })
            {
                response = await ExchangeAsync(request, limit.Token).ConfigureAwait(false);
            }

            return response;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException)
        {
            _broken = true;
            throw new ServiceUnavailableException(Describe(ex), ex);
        }
        catch (ServiceUnavailableException)
        {
            _broken = true;
            throw;
        }
        finally
        {
            _turn.Release();
        }
    }

    public void Dispose()
    {
        _broken = true;
        _http.Dispose();
        _turn.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }

    private static async ValueTask<Stream> ConnectFromAsync(IPAddress from, DnsEndPoint to, CancellationToken cancel)
    {
        var socket = new Socket(from.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            await socket.ConnectAsync(to, cancel).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private bool Accept(ServiceTrust trust, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        _refusedCertificate = trust.Check(certificate as X509Certificate2, chain, errors);
        return _refusedCertificate is null;
    }

    private async Task<ServiceResponse> ExchangeAsync(ServiceRequest request, CancellationToken cancel)
    {
        request.Seq = ++_seq;
        using var message = new HttpRequestMessage(HttpMethod.Post, ServiceRoutes.For(request.Op))
        {
            Content = new ByteArrayContent(MessageFraming.Encode(request, ServiceJsonContext.Default.ServiceRequest)),
        };
        message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (_token is not null && request.Op != ServiceOps.SignIn)
        {
            message.Headers.Authorization = new AuthenticationHeaderValue(ServiceRoutes.BearerScheme, _token);
        }

        using var answer = await _http.SendAsync(message, cancel).ConfigureAwait(false);
        var body = await answer.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        var response = MessageFraming.Decode(body, ServiceJsonContext.Default.ServiceResponse);
        // HTTP pairs each answer with its request; an answer of the limits, given before the body was read, carries no sequence number.
        if (response is null)
        {
            throw new ServiceUnavailableException($"the game-services server at {_address} sent an answer that does not fit the request (HTTP {(int)answer.StatusCode})");
        }

        if (request.Op == ServiceOps.SignIn && response.Ok)
        {
            _signIn = request;
            _token = response.Token;
        }

        return response;
    }

    private string Describe(Exception ex)
    {
        if (_refusedCertificate is { } why && Contains<AuthenticationException>(ex))
        {
            return $"the game-services server at {_address} was refused: {why}";
        }

        return ex switch
        {
            OperationCanceledException => $"the game-services server at {_address} did not answer in time",
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } => $"no game-services server answered at {_address}",
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } => $"no secure connection to the game-services server at {_address} ({ex.InnerException?.Message ?? ex.Message})",
            _ => $"the connection to the game-services server at {_address} was lost ({ex.Message})",
        };
    }

    private static bool Contains<T>(Exception? ex)
    {
        for (; ex is not null; ex = ex.InnerException)
        {
            if (ex is T)
            {
                return true;
            }
        }

        return false;
    }
}
