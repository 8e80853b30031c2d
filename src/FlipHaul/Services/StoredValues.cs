using Engine.Storage;

namespace FlipHaul.Services;

/// <summary>How values from the leaderboards come into the stored keys.</summary>
public static class StoredValues
{
    /// <summary>Writes <paramref name="value"/> unless the key exists and already holds at least as much: a restore never lowers a stored value.</summary>
    public static void KeepLarger(SettingsStore? store, string key, int value)
    {
        if (store is null || (store.HasKey(key) && store.GetInt(key) >= value))
        {
            return;
        }

        store.SetInt(key, value);
    }

    /// <summary>A board value as the stored whole number it mirrors.</summary>
    public static int ToInt(long value) => (int)Math.Clamp(value, 0, int.MaxValue);
}
