using System.Net.Sockets;
using FlipHaul.GameServices.Protocol;

namespace FlipHaul.GameServices.Client;

/// <summary>
/// One TCP connection to a game-services server: requests go one at a time, each answered before
/// the next is sent. A broken connection, a late or a malformed answer throws
/// <see cref="ServiceUnavailableException"/>; the channel is then done and a new one is needed.
/// </summary>
public sealed class ServiceChannel : IAsyncDisposable, IDisposable
{
    private readonly TcpClient _client;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _turn = new(1, 1);
    private readonly TimeSpan _timeout;
    private int _seq;
    private bool _broken;

    private ServiceChannel(TcpClient client, TimeSpan timeout)
    {
        _client = client;
        _stream = client.GetStream();
        _timeout = timeout;
    }

    public bool IsBroken => _broken;

    public static Task<ServiceChannel> ConnectAsync(string host, int port, TimeSpan timeout, CancellationToken cancel = default) =>
        ConnectAsync(host, port, timeout, from: null, cancel);

    /// <param name="from">The local address to connect from (a load test speaking as many players' addresses); null for any.</param>
    public static async Task<ServiceChannel> ConnectAsync(string host, int port, TimeSpan timeout, System.Net.IPAddress? from, CancellationToken cancel = default)
    {
        var client = from is null ? new TcpClient { NoDelay = true } : new TcpClient(new System.Net.IPEndPoint(from, 0)) { NoDelay = true };
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            await client.ConnectAsync(host, port, limit.Token).ConfigureAwait(false);
            return new ServiceChannel(client, timeout);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException or IOException)
        {
            client.Dispose();
            throw new ServiceUnavailableException($"no game-services server answered at {host}:{port}", ex);
        }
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

            request.Seq = ++_seq;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout ?? _timeout);
            await MessageFraming.WriteFrameAsync(_stream, MessageFraming.Encode(request, ServiceJsonContext.Default.ServiceRequest), limit.Token).ConfigureAwait(false);
            var body = await MessageFraming.ReadFrameAsync(_stream, ProtocolLimits.MaxResponseBytes, limit.Token).ConfigureAwait(false)
                ?? throw new ServiceUnavailableException("the game-services server closed the connection");
            var response = MessageFraming.Decode(body, ServiceJsonContext.Default.ServiceResponse);
            if (response is null || response.Seq != request.Seq)
            {
                throw new ServiceUnavailableException("the game-services server sent an answer that does not fit the request");
            }

            return response;
        }
        catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ProtocolException or ObjectDisposedException)
        {
            _broken = true;
            throw new ServiceUnavailableException("the connection to the game-services server was lost", ex);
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
        _stream.Dispose();
        _client.Dispose();
        _turn.Dispose();
    }

    public ValueTask DisposeAsync()
    {
        Dispose();
        return ValueTask.CompletedTask;
    }
}
