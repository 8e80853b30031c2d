using Engine.Audio;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Truck;

/// <summary>The truck's engine loop; the controller bends its pitch with the wheel speed.</summary>
public static class EngineClip
{
    public static AudioClip Create() => SoundLibrary.Current.Effect(SoundNames.Engine);
}
