namespace Engine.Audio;

/// <summary>
/// A node of a mixer's group tree. A source routed to a group is scaled by the gain of the group and
/// of every group above it.
/// </summary>
public sealed class AudioMixerGroup
{
    private readonly List<AudioMixerGroup> _children = [];
    private float _volume;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
        parent?._children.Add(this);
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    public AudioMixerGroup? Parent { get; }

    public IReadOnlyList<AudioMixerGroup> Children => _children;

    /// <summary>The group's own volume in decibels, -80 (silent) to +20.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = Decibels.Clamp(value);
    }

    /// <summary>Names from the root down, separated by '/': "Master/SFX/Crash".</summary>
    public string Path => Parent is null ? Name : $"{Parent.Path}/{Name}";

    /// <summary>Linear gain of this group times that of every group above it.</summary>
    public float ChainGain
    {
        get
        {
            var gain = 1f;
            for (var group = this; group is not null; group = group.Parent)
            {
                gain *= Decibels.ToLinear(group.Volume);
            }

            return gain;
        }
    }

    public override string ToString() => Path;
}
