using Engine.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Gameplay;

/// <summary>The truck's engine loop; the controller bends its pitch with the wheel speed.</summary>
public static class EngineSound
{
    public static AudioClip CreateClip() => GameSounds.Get(SoundNames.Engine);
}
