using System.Globalization;
using Engine.Logging;

namespace Engine.Storage;

/// <summary>
/// The player's persistent settings: integers, floats and texts under string keys, kept in one
/// JSON file. Every value keeps its type: reading a key with a getter of another type gives that
/// getter's default, and a setter of another type replaces the value and its type.
/// <para>
/// Writing is write-through by default: each change is in the file before its setter returns.
/// With <see cref="SettingsWriteMode.EndOfFrame"/> (which <see cref="SettingsSubsystem"/> sets)
/// changes are written once at the end of the frame and at shutdown. The file is always replaced
/// in one step, so a crash or a kill leaves the last written settings whole. A file that cannot
/// be read is kept aside and the store starts from defaults; a write that fails is logged, the
/// values stay in memory and the write is tried again. Nothing here throws into the frame.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const int MaxKeyLength = 1024;
    public const int MaxTextLength = 65_536;

    /// <summary>All keys and texts together, plus a little per entry; it bounds the file to a few tens of megabytes.</summary>
    public const int MaxTotalCharacters = 4_000_000;

    /// <summary>
    /// Larger files are not settings this game wrote: the most a save writes is every character
    /// escaped (six bytes each) plus a little. Anything between this and what the limits allow is
    /// refused while it is read, before it can take much memory.
    /// </summary>
    public const long MaxFileBytes = (6L * MaxTotalCharacters) + (1024 * 1024);

    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(1);

    private readonly Dictionary<string, SettingsValue> _values = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly Lock _gate = new();
    private readonly DiskReserve _reserve;
    private bool _reserveReady;
    private int _totalCharacters;
    private bool _dirty;
    private bool _failing;
    private long _retryAtTicks;

    /// <summary>Opens the store kept in the given file, reading it when it exists.</summary>
    public SettingsStore(string filePath, Log log)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log;
        _reserve = new DiskReserve(FilePath);
        AtomicFile.DeleteLeftovers(FilePath, LeftoverAge);
        Load();
        _reserveReady = _reserve.Ensure(FileLength());
    }

    public string FilePath { get; }

    public SettingsWriteMode WriteMode { get; set; } = SettingsWriteMode.WriteThrough;

    /// <summary>
    /// A value was not stored (over a limit) or the file could not be written: one sentence a
    /// player can read, for the game to show. Raised on the thread that set or saved, beside the
    /// log line; a run of failed writes raises it once.
    /// </summary>
    public event Action<string>? Problem;

    /// <summary>Changes that are not in the file yet (pending an end of frame, or after a failed write).</summary>
    public bool HasUnsavedChanges
    {
        get
        {
            lock (_gate)
            {
                return _dirty;
            }
        }
    }

    public static SettingsStore Open(DataPaths paths, Log log) => new(paths.SettingsFile, log);

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingsValueKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingsValueKind.Float, out var value) ? value.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingsValueKind.Text, out var value) ? value.Text : defaultValue;

    public void SetInt(string key, int value) => Set(key, SettingsValue.Of(value));

    public void SetFloat(string key, float value) => Set(key, SettingsValue.Of(value));

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Refuse(key, "its text is null");
            return;
        }

        if (value.Length > MaxTextLength)
        {
            Refuse(key, string.Create(CultureInfo.InvariantCulture, $"its text is {value.Length} characters long, the limit is {MaxTextLength}"));
            return;
        }

        if (!SettingsLimits.IsWellFormed(value))
        {
            Refuse(key, "its text holds a lone surrogate character");
            return;
        }

        Set(key, SettingsValue.Of(value));
    }

    public bool HasKey(string key)
    {
        lock (_gate)
        {
            return key is not null && _values.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (key is null || !_values.Remove(key, out var old))
            {
                return;
            }

            _totalCharacters -= SettingsLimits.Cost(key, old);
            Changed();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0)
            {
                return;
            }

            _values.Clear();
            _totalCharacters = 0;
            Changed();
        }
    }

    /// <summary>Writes unsaved changes now; false when they could not be written (the failure is logged).</summary>
    public bool Save()
    {
        lock (_gate)
        {
            return !_dirty || TryWrite();
        }
    }

    /// <summary>Writes unsaved changes unless a failed write asked to wait a moment before trying again.</summary>
    internal void Flush()
    {
        lock (_gate)
        {
            if (_dirty && RetryDue())
            {
                TryWrite();
            }
        }
    }

    private bool TryGet(string key, SettingsValueKind kind, out SettingsValue value)
    {
        lock (_gate)
        {
            if (key is not null && _values.TryGetValue(key, out value) && value.Kind == kind)
            {
                return true;
            }
        }

        value = default;
        return false;
    }

    private void Set(string key, SettingsValue value)
    {
        if (CheckKey(key) is { } problem)
        {
            Refuse(key, problem);
            return;
        }

        lock (_gate)
        {
            var had = _values.TryGetValue(key, out var old);
            if (had && old.SameAs(value))
            {
                return;
            }

            var total = _totalCharacters - (had ? SettingsLimits.Cost(key, old) : 0) + SettingsLimits.Cost(key, value);
            if (total > MaxTotalCharacters)
            {
                Refuse(key, string.Create(CultureInfo.InvariantCulture, $"the settings would hold more than {MaxTotalCharacters} characters"));
                return;
            }

            _values[key] = value;
            _totalCharacters = total;
            Changed();
        }
    }

    private static string? CheckKey(string key)
    {
        if (key is null)
        {
            return "the key is null";
        }

        if (key.Length > MaxKeyLength)
        {
            return string.Create(CultureInfo.InvariantCulture, $"the key is {key.Length} characters long, the limit is {MaxKeyLength}");
        }

        return SettingsLimits.IsWellFormed(key) ? null : "the key holds a lone surrogate character";
    }

    private void Refuse(string? key, string reason)
    {
        var message = $"Setting '{SettingsLimits.Preview(key ?? "")}' was not stored: {reason}.";
        _log.Warning(message);
        Raise(message);
    }

    private void Raise(string message)
    {
        try
        {
            Problem?.Invoke(message);
        }
#pragma warning disable CA1031 // a faulty listener must not make a setter throw into the frame
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _log.Error($"A settings problem listener failed: {ex.Message}");
        }
    }

    private void Changed()
    {
        _dirty = true;
        if (WriteMode == SettingsWriteMode.WriteThrough && RetryDue())
        {
            TryWrite();
        }
    }

    private bool RetryDue() => !_failing || Environment.TickCount64 >= _retryAtTicks;

    private bool TryWrite()
    {
        var bytes = SettingsFileFormat.Write(_values);
        try
        {
            WriteUsingReserve(bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            WriteFailed(ex);
            return false;
        }

        _dirty = false;
        if (_failing)
        {
            _failing = false;
            _log.Info($"Settings saved to '{FilePath}' again.");
        }

        if (!_reserveReady || bytes.Length * 2L > DiskReserve.MinimumBytes)
        {
            _reserveReady = _reserve.Ensure(bytes.Length);
        }

        return true;
    }

    /// <summary>A write that fails with the reserve in place is tried once more after giving the reserve's space back.</summary>
    private void WriteUsingReserve(byte[] bytes)
    {
        try
        {
            AtomicFile.Write(FilePath, bytes);
        }
        catch (IOException) when (_reserve.Release())
        {
            _reserveReady = false;
            AtomicFile.Write(FilePath, bytes);
            _log.Warning($"The disk holding '{FilePath}' is full; the settings were saved in the space kept for them.");
        }
    }

    private long FileLength()
    {
        try
        {
            return File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private void WriteFailed(Exception ex)
    {
        _retryAtTicks = Environment.TickCount64 + (long)RetryDelay.TotalMilliseconds;
        if (_failing)
        {
            return; // one error per run of failures, not one per frame
        }

        _failing = true;
        _log.Error($"Could not save settings to '{FilePath}': {ex.Message} The values stay in memory and are saved again later.");
        Raise($"Settings could not be saved ({ex.Message}); they are kept and saved again later.");
    }

    private void Load()
    {
        var content = ReadFile(out var readProblem);
        if (content is null && readProblem is null)
        {
            return;
        }

        SettingsFileContent read;
        try
        {
            if (readProblem is not null)
            {
                throw new SettingsFormatException(readProblem);
            }

            read = SettingsFileFormat.Read(content);
        }
        catch (SettingsFormatException ex)
        {
            KeepAside(ex.Message);
            return;
        }

        foreach (var (key, value) in read.Values)
        {
            _values[key] = value;
            _totalCharacters += SettingsLimits.Cost(key, value);
        }

        if (read.Skipped.Count > 0 || !read.IsCurrentVersion)
        {
            KeepCopy(read);
        }
    }

    /// <summary>
    /// A file with entries left out, or of another version, is copied aside as it was (nothing in it
    /// is lost) and written again at once in this version with the values that read well.
    /// </summary>
    private void KeepCopy(SettingsFileContent read)
    {
        var copy = BackupPath(read.Skipped.Count > 0 ? "corrupt" : "version-" + SafeVersion(read.Version));
        try
        {
            File.Copy(FilePath, copy);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{FilePath}' could not be copied to '{copy}' ({ex.Message}); it is left as it is until it can be.");
            return;
        }

        if (read.Skipped.Count > 0)
        {
            var named = string.Join("; ", read.Skipped.Take(5));
            var more = read.Skipped.Count > 5 ? string.Create(CultureInfo.InvariantCulture, $" and {read.Skipped.Count - 5} more") : string.Empty;
            _log.Warning($"Settings file '{FilePath}' has entries that cannot be read ({named}{more}); the other {read.Values.Count} settings are kept and the file as it was is kept as '{copy}'.");
        }
        else
        {
            _log.Info($"Settings file '{FilePath}' is of version {read.Version ?? "none"}; its {read.Values.Count} settings are carried over to version {SettingsFileFormat.Version} and the file as it was is kept as '{copy}'.");
        }

        lock (_gate)
        {
            _dirty = true;
            TryWrite();
        }
    }

    private static string SafeVersion(string? version) =>
        version is null ? "none" : new string([.. version.Take(16).Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_')]);

    /// <summary>The file's bytes; null with no problem when there is no file yet.</summary>
    private byte[]? ReadFile(out string? problem)
    {
        problem = null;
        if (!File.Exists(FilePath))
        {
            return null;
        }

        try
        {
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"it is {length} bytes long, far more than settings take");
                return null;
            }

            return File.ReadAllBytes(FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {ex.Message}";
            return null;
        }
    }

    private void KeepAside(string problem)
    {
        var backup = BackupPath("corrupt");
        try
        {
            File.Move(FilePath, backup);
            _log.Warning($"Settings file '{FilePath}' is unusable ({problem}); it was kept as '{backup}' and the settings start from their defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings file '{FilePath}' is unusable ({problem}) and could not be kept as '{backup}' ({ex.Message}); the settings start from their defaults.");
        }
    }

    private string BackupPath(string kind)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var backup = $"{FilePath}.{kind}-{stamp}";
        for (var n = 2; File.Exists(backup); n++)
        {
            backup = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.{kind}-{stamp}-{n}");
        }

        return backup;
    }
}
