namespace Engine.Audio;

/// <summary>
/// A tree of groups under "Master" and a set of exposed parameters: names that game code and
/// settings menus use to read and set a group's volume in decibels.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterGroupName = "Master";

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterGroupName, null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    /// <summary>Every group, the master first, then in the order they were added.</summary>
    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (name.Contains('/', StringComparison.Ordinal))
        {
            throw new ArgumentException($"A mixer group name cannot contain '/': '{name}'.", nameof(name));
        }

        if (parent is not null && parent.Mixer != this)
        {
            throw new ArgumentException($"Group '{parent.Path}' belongs to mixer '{parent.Mixer.Name}', not '{Name}'.", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent ?? Master);
        _groups.Add(group);
        return group;
    }

    /// <summary>Makes a group's volume reachable by <see cref="SetFloat"/> and <see cref="GetFloat"/> under a name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (group.Mixer != this)
        {
            throw new ArgumentException($"Group '{group.Path}' belongs to mixer '{group.Mixer.Name}', not '{Name}'.", nameof(group));
        }

        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed parameter in decibels; false when no parameter has that name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_exposed.TryGetValue(parameter, out var group))
        {
            return false;
        }

        group.Volume = decibels;
        return true;
    }

    /// <summary>Reads an exposed parameter in decibels; false (and 0) when no parameter has that name.</summary>
    public bool GetFloat(string parameter, out float decibels)
    {
        var found = _exposed.TryGetValue(parameter, out var group);
        decibels = found ? group!.Volume : 0f;
        return found;
    }

    /// <summary>
    /// Groups whose path matches <paramref name="subPath"/>, which is a path from the master
    /// ("Master/SFX") or from any group ("SFX", "SFX/Crash"); the groups below a match match too.
    /// In the order the groups were added, so a match comes before its subgroups; empty when none matches.
    /// </summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        if (string.IsNullOrEmpty(subPath))
        {
            return [.. _groups];
        }

        var trimmed = subPath.Trim('/');
        return _groups.Where(g => Matches(g, trimmed)).ToArray();
    }

    private static bool Matches(AudioMixerGroup group, string subPath)
    {
        var path = group.Path;
        for (var start = 0; start >= 0; start = NextSegment(path, start))
        {
            var tail = path.AsSpan(start);
            if (tail.SequenceEqual(subPath) || (tail.StartsWith(subPath, StringComparison.Ordinal) && tail[subPath.Length] == '/'))
            {
                return true;
            }
        }

        return false;
    }

    private static int NextSegment(string path, int start)
    {
        var slash = path.IndexOf('/', start);
        return slash < 0 ? -1 : slash + 1;
    }

    public override string ToString() => Name;
}
