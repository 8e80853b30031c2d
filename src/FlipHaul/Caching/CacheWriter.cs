using Engine.Logging;

namespace FlipHaul.Caching;

/// <summary>
/// Stores cache files for one cache, either at once or on worker threads so that encoding and
/// writing stay off the start-up's path; a write that cannot be done is logged, never thrown.
/// A run that ends before a write is done leaves at most a temporary file, never a half file.
/// </summary>
public sealed class CacheWriter(Log? log, string what, bool inBackground)
{
    private readonly Lock _gate = new();
    private Task _pending = Task.CompletedTask;

    public void Store(string path, byte[] key, Func<byte[]> encode)
    {
        if (!inBackground)
        {
            Write(path, key, encode);
            return;
        }

        lock (_gate)
        {
            var previous = _pending;
            _pending = Task.Run(async () =>
            {
                await previous.ConfigureAwait(false);
                Write(path, key, encode);
            });
        }
    }

    /// <summary>Ends when every write asked for so far is done.</summary>
    public Task WhenWritten()
    {
        lock (_gate)
        {
            return _pending;
        }
    }

    private void Write(string path, byte[] key, Func<byte[]> encode)
    {
        try
        {
            CacheFile.Write(path, key, encode());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"{what} '{Path.GetFileName(path)}' could not be written: {ex.Message}");
        }
    }
}
