using Engine.Audio;
using Engine.Core;

namespace FlipHaul.Audio;

/// <summary>Removes a fire-and-forget sound's object once its clip has played out or it stopped.</summary>
public sealed class AudioDestroyer : Component
{
    private AudioSource? _source;

    protected override void Awake() => _source = GetComponent<AudioSource>();

    protected override void Update()
    {
        if (_source is null || !_source)
        {
            _source = GetComponent<AudioSource>();
        }

        if (_source is null || !_source)
        {
            return;
        }

        var atEnd = _source.Clip is { } clip && _source.TimeSamples >= clip.SampleCount;
        if (atEnd || !_source.IsPlaying)
        {
            Engine.Destroy(GameObject);
        }
    }
}
