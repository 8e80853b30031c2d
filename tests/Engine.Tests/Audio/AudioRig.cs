using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;

namespace Engine.Tests.Audio;

/// <summary>
/// A headless engine with an audio system, a listener at the origin and frames of 0.1 s, so a clip
/// at 1,000 frames per second moves 100 frames per frame at pitch 1.
/// </summary>
internal sealed class AudioRig
{
    public const int Rate = 1000;

    public AudioRig(bool withListener = true)
    {
        Host = new HeadlessHost(frameSeconds: 0.1);
        System = Engine.AddSubsystem(new AudioSystem(Backend));
        if (withListener)
        {
            Listener = new GameObject("Camera", Engine).AddComponent<AudioListener>();
        }
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    public RecordingBackend Backend { get; } = new();

    public AudioSystem System { get; }

    public AudioListener? Listener { get; }

    /// <summary>A silent clip of the given length in frames.</summary>
    public static AudioClip Clip(string name, int frames, int channels = 1) =>
        AudioClip.FromSamples(name, new float[frames * channels], Rate, channels);

    public AudioSource Source(AudioClip? clip = null, Vec3 position = default, string name = "Speaker")
    {
        var obj = new GameObject(name, Engine);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    public void Step(int frames = 1) => Host.Step(frames);
}
