using Engine.Audio;
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Truck;

/// <summary>The truck's engine loop; the controller bends its pitch with the wheel speed.</summary>
public static class EngineClip
{
    public static AudioClip Create(GameEngine engine) => SoundLibrary.Of(engine).Effect(SoundNames.Engine);
}
