using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Logging;
using FlipHaul.Adverts.Sdk;

namespace FlipHaul.Tests.Adverts;

/// <summary>The catalogue fetched from a server on loopback: kept only when whole, cached atomically, never a crash.</summary>
public sealed class CatalogueRefreshTests
{
    private static readonly string Fresh = AdvertRig.Catalogue.Replace(
        "\"promotions\": [",
        "\"promotions\": [ { \"id\": \"stage-city\", \"formats\": [\"banner\"], \"headline\": \"City\", \"body\": \"Roofs.\", \"picture\": \"stage-city\", \"target\": { \"place\": \"stage\", \"index\": 2 } },",
        StringComparison.Ordinal);

    [Fact]
    public void A_whole_catalogue_from_the_server_is_cached_and_served_and_the_next_start_reads_it()
    {
        using var server = new OneAnswerServer("200 OK", Fresh);
        using var rig = new AdvertRig();
        var cache = Path.Combine(Path.GetDirectoryName(rig.CataloguePath)!, "cache");
        Configure(rig, cache, server.Address);

        rig.LoadedManager();
        Finish(rig);

        Assert.Equal(Fresh, File.ReadAllText(Path.Combine(cache, CatalogueRefresh.CacheFileName)));
        Assert.Empty(Directory.GetFiles(cache, "*.tmp"));
        Assert.Contains(rig.Platform.Catalogue!.Promotions, p => p.Id == "stage-city");
        Assert.Contains(rig.Messages(LogLevel.Information), m => m.StartsWith("The advert catalogue was refreshed from", StringComparison.Ordinal));

        // The next start: the cache is newer than the catalogue the game shipped with.
        using var later = new AdvertRig();
        File.SetLastWriteTimeUtc(later.CataloguePath, DateTime.UtcNow.AddDays(-1));
        Configure(later, cache, null);
        later.LoadedManager();
        Assert.Contains(later.Platform.Catalogue!.Promotions, p => p.Id == "stage-city");
    }

    [Theory]
    [InlineData("404 Not Found", "{}", "answered 404")]
    [InlineData("200 OK", "{ \"version\": 1, \"units\": [", "not valid JSON")]
    [InlineData("200 OK", "<html>hello</html>", "not valid JSON")]
    [InlineData("200 OK", null, "more than the")]
    public void A_bad_answer_gives_one_line_keeps_the_shipped_catalogue_and_writes_no_cache(string status, string? body, string reason)
    {
        using var server = new OneAnswerServer(status, body ?? new string(' ', (int)AdvertCatalogue.MaxBytes + 10));
        using var rig = new AdvertRig();
        var cache = Path.Combine(Path.GetDirectoryName(rig.CataloguePath)!, "cache");
        Configure(rig, cache, server.Address);

        var manager = rig.LoadedManager();
        Finish(rig);

        Assert.False(File.Exists(Path.Combine(cache, CatalogueRefresh.CacheFileName)));
        Assert.Equal(["stage-winter", "truck-sky-bucket"], rig.Platform.Catalogue!.Promotions.Select(p => p.Id));
        Assert.True(manager.bannerView!.IsShowing);
        var lines = rig.Messages(LogLevel.Warning).Concat(rig.Messages(LogLevel.Error)).ToList();
        Assert.Contains(reason, Assert.Single(lines), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file://server/share/catalogue.json")]
    [InlineData("ftp://127.0.0.1/catalogue.json")]
    [InlineData("http://user:secret@127.0.0.1/catalogue.json")]
    [InlineData("not an address")]
    public void Only_a_plain_http_address_is_fetched(string address)
    {
        using var rig = new AdvertRig();
        Configure(rig, Path.Combine(Path.GetDirectoryName(rig.CataloguePath)!, "cache"), address);

        rig.LoadedManager();

        Assert.Null(rig.Platform.Refreshing);
        Assert.Contains("is not an http or https address", Assert.Single(rig.Messages(LogLevel.Warning)), StringComparison.Ordinal);
    }

    private static void Configure(AdvertRig rig, string cache, string? address)
    {
        rig.Platform.CacheFolder = cache;
        rig.Platform.RefreshAddress = address;
    }

    /// <summary>Waits for the fetch, then lets the main thread take what it brought.</summary>
    private static void Finish(AdvertRig rig)
    {
        Assert.True(rig.Platform.Refreshing!.Wait(TimeSpan.FromSeconds(10)), "the fetch did not end");
        rig.Host.Step(3);
    }

    /// <summary>A server on loopback that answers every GET with one status and body.</summary>
    private sealed class OneAnswerServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();

        public OneAnswerServer(string status, string body)
        {
            _listener.Start();
            Address = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/adverts/catalogue.json";
            _ = Task.Run(() => Serve(status, Encoding.UTF8.GetBytes(body)));
        }

        public string Address { get; }

        private async Task Serve(string status, byte[] body)
        {
            while (!_stop.IsCancellationRequested)
            {
                using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                await using var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request, _stop.Token);
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(head, _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
