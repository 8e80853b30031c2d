using Engine.Core;
using Engine.Storage;

namespace FlipHaul.Online.Preferences;

/// <summary>
/// Reads and writes the online choices in the engine's settings store at once; an engine without a
/// store (a headless tool) keeps them in memory for the run.
/// </summary>
public sealed class PreferenceStore(GameEngine engine)
{
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, string> _texts = [];

    private SettingsStore? Store => engine.GetSubsystem<SettingsSubsystem>()?.Store;

    public int GetInt(string key, int defaultValue) =>
        Store is { } store ? store.GetInt(key, defaultValue) : _ints.GetValueOrDefault(key, defaultValue);

    public void SetInt(string key, int value)
    {
        if (Store is { } store)
        {
            store.SetInt(key, value);
        }
        else
        {
            _ints[key] = value;
        }
    }

    public string GetString(string key) =>
        Store is { } store ? store.GetString(key) : _texts.GetValueOrDefault(key, string.Empty);

    public void SetString(string key, string? value)
    {
        if (Store is { } store)
        {
            store.SetString(key, value ?? string.Empty);
        }
        else
        {
            _texts[key] = value ?? string.Empty;
        }
    }
}
