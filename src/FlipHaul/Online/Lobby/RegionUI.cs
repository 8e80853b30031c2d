using Engine.Core;
using Engine.UI;
using Net.Transport;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The region dropdown: offers "US", "EU" and "ASIA" and sets the networking settings' fixed
/// region to the chosen one, which picks the lobby server of that region where one is configured.
/// </summary>
public sealed class RegionUI : Component
{
    public static readonly IReadOnlyList<string> Regions = ["US", "EU", "ASIA"];

    private Dropdown? _dropdown;

    /// <summary>Raised after the fixed region changed.</summary>
    public event Action<string>? RegionChanged;

    private NetworkSettings Settings => NetworkSubsystem.Of(Engine).Settings;

    private Preferences.ClientInfo Client => Preferences.OnlinePreferences.Of(Engine).Client;

    protected override void Awake()
    {
        _dropdown = GetComponent<Dropdown>();
        if (_dropdown is null)
        {
            return;
        }

        _dropdown.AddOptions(Regions);
        _dropdown.OnValueChanged += OnRegionChosen;
        // A region fixed for this run wins; otherwise the one chosen on an earlier run.
        var region = (Settings.FixedRegion is { Length: > 0 } set ? set : Client.Region).ToLowerInvariant();
        Log.Info("Initial region is " + region);
        var index = Math.Max(0, IndexOf(_dropdown.Options, region));
        _dropdown.Value = index;
    }

    private static int IndexOf(IReadOnlyList<string> options, string region)
    {
        for (var i = 0; i < options.Count; i++)
        {
            if (string.Equals(options[i], region, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }

        return -1;
    }

    private void OnRegionChosen(int index)
    {
        if (_dropdown is null || index < 0 || index >= _dropdown.Options.Count)
        {
            return;
        }

        var region = _dropdown.Options[index];
        Settings.FixedRegion = region;
        Client.Region = region;
        Log.Info("Setting region to " + region);
        RegionChanged?.Invoke(region);
    }
}
