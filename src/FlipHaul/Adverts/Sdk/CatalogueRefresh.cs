using System.Net.Http.Headers;
using System.Text;
using Engine.Logging;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// Fetches a newer catalogue from a configured http address in the background, at most
/// <see cref="AdvertCatalogue.MaxBytes"/> and within <see cref="Timeout"/>. What arrives is checked
/// like the shipped catalogue before it is kept: written to the cache file through a temporary file
/// and a rename, so a crash never leaves half a catalogue behind.
/// </summary>
public static class CatalogueRefresh
{
    public const string CacheFileName = "catalogue.json";
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(4);

    /// <summary>The address as a usable http or https address, or null with the reason.</summary>
    public static Uri? CheckAddress(string address, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host) || !string.IsNullOrEmpty(uri.UserInfo))
        {
            problem = $"'{address}' is not an http or https address without a user name";
            return null;
        }

        return uri;
    }

    /// <summary>Reads the body of a GET, or throws with the reason; never more than the cap.</summary>
    public static async Task<string> FetchAsync(Uri address, CancellationToken cancel = default)
    {
        using var client = new HttpClient { Timeout = Timeout, MaxResponseContentBufferSize = AdvertCatalogue.MaxBytes };
        client.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            throw new HttpRequestException($"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
        }

        if (response.Content.Headers.ContentLength > AdvertCatalogue.MaxBytes)
        {
            throw new HttpRequestException($"the answer is {response.Content.Headers.ContentLength} bytes, more than the {AdvertCatalogue.MaxBytes} allowed");
        }

        await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        var buffer = new byte[AdvertCatalogue.MaxBytes + 1];
        var length = 0;
        int read;
        while ((read = await stream.ReadAsync(buffer.AsMemory(length), cancel).ConfigureAwait(false)) > 0)
        {
            length += read;
            if (length > AdvertCatalogue.MaxBytes)
            {
                throw new HttpRequestException($"the answer is longer than the {AdvertCatalogue.MaxBytes} bytes allowed");
            }
        }

        return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer, 0, length);
    }

    /// <summary>Checks a fetched catalogue and, when it is whole, replaces the cache file atomically.</summary>
    public static AdvertCatalogue? Keep(string json, string cacheFolder, Uri source, Log log)
    {
        var catalogue = AdvertCatalogue.Parse(json, log, source.ToString());
        if (catalogue is null)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(cacheFolder);
            var path = Path.Combine(cacheFolder, CacheFileName);
            var temporary = path + ".tmp";
            using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                file.Write(Encoding.UTF8.GetBytes(json));
                file.Flush(flushToDisk: true);
            }

            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The refreshed advert catalogue could not be cached ({ex.Message}); it serves this run only.");
        }

        return catalogue;
    }
}
