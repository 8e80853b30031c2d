namespace Engine.Desktop.Rendering;

/// <summary>
/// GPU copies of engine resources (meshes, textures), made on first use, made again when the
/// resource's version changes, and freed once nothing has drawn them for a number of frames
/// (the object went away or stayed hidden). A failed upload is remembered for that version so
/// a broken resource is not retried and logged every frame.
/// </summary>
internal sealed class GpuCache<TKey, TValue>
    where TKey : class
    where TValue : struct
{
    private readonly Dictionary<TKey, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly Func<TKey, TValue?> _create;
    private readonly Action<TKey, TValue> _release;
    private readonly int _keepFrames;
    private long _frame;

    public GpuCache(Func<TKey, TValue?> create, Action<TKey, TValue> release, int keepFrames)
    {
        _create = create;
        _release = release;
        _keepFrames = Math.Max(1, keepFrames);
    }

    public int Count => _entries.Count;

    public bool Contains(TKey key) => _entries.ContainsKey(key);

    /// <summary>The GPU copy of a resource at a version, or null when it cannot be made.</summary>
    public TValue? Get(TKey key, int version)
    {
        if (_entries.TryGetValue(key, out var entry) && entry.Version == version)
        {
            entry.LastUsed = _frame;
            return entry.Value;
        }

        // Made before the stale copy goes: making it may read from that copy.
        var created = _create(key);
        if (entry?.Value is { } stale)
        {
            _release(key, stale);
        }

        _entries[key] = new Entry(version, created) { LastUsed = _frame };
        return created;
    }

    /// <summary>Ends a frame: frees what was not used in the last frames.</summary>
    public void EndFrame()
    {
        _frame++;
        List<TKey>? unused = null;
        foreach (var (key, entry) in _entries)
        {
            if (_frame - entry.LastUsed > _keepFrames)
            {
                (unused ??= []).Add(key);
            }
        }

        foreach (var key in unused ?? [])
        {
            Remove(key);
        }
    }

    /// <summary>The GPU copy held for a resource, whatever its version.</summary>
    public TValue? Peek(TKey key) => _entries.TryGetValue(key, out var entry) ? entry.Value : null;

    public void Clear()
    {
        foreach (var key in _entries.Keys.ToArray())
        {
            Remove(key);
        }
    }

    private void Remove(TKey key)
    {
        if (_entries.Remove(key, out var entry) && entry.Value is { } value)
        {
            _release(key, value);
        }
    }

    private sealed record Entry(int Version, TValue? Value)
    {
        public long LastUsed { get; set; }
    }
}
