/*
 * Builds object templates for one engine while another is current and checks that the clips in
 * them belong to the first. Clips gathers the sounds from a template's components, and the test
 * compares them with those the owner's SoundLibrary gives out.
 */
using Engine.Audio;
using Engine.Core;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;
using FlipHaul.Driving;
using FlipHaul.Garage;
using FlipHaul.Online.Race;
using FlipHaul.Stage;

namespace FlipHaul.Tests.Audio;

/// <summary>A template's sounds are those of the engine it was built for, whichever engine is current on the thread.</summary>
public sealed class TemplateSoundTests
{
    public static TheoryData<string, Func<GameEngine, ObjectTemplate>> Templates => new()
    {
        { "solo truck", e => TruckFactory.Create(e) },
        { "networked truck", e => TruckCarTemplate.Create(e, "Truck car") },
        { "crate", e => StageProps.CrateTemplate(e) },
    };

    [Theory]
    [MemberData(nameof(Templates))]
    public void Clips_come_from_the_engine_the_template_is_built_for(string what, Func<GameEngine, ObjectTemplate> build)
    {
        var owner = new GameEngine();
        var other = new GameEngine();
        // The engine made last becomes the current one. This guards the set-up: if owner were
        // current, a template that wrongly used the current engine would pass.
        Assert.Same(other, GameEngine.Current);

        var clips = Clips(build(owner).Root).ToList();

        Assert.NotEmpty(clips);
        var ours = SoundNames.Crashes.Append(SoundNames.Engine).Select(SoundLibrary.Of(owner).Effect).ToHashSet();
        Assert.All(clips, clip => Assert.True(ours.Contains(clip), $"the {what} holds '{clip.Name}' of another engine"));
    }

    /// <summary>
    /// Gathers clips from audio sources and from the two sensors that keep lists of their own. The
    /// patterns skip a null clip or list, and inactive children are searched as well. A new
    /// component type that holds clips needs a case here, or its sounds go unchecked.
    /// </summary>
    private static IEnumerable<AudioClip> Clips(GameObject root) =>
        root.GetComponentsInChildren<Component>(includeInactive: true).SelectMany(component => component switch
        {
            AudioSource { Clip: { } clip } => [clip],
            CarColTrigger { sndCar: { } list } => list,
            WheelTrapSensor { sndCar: { } list } => list,
            _ => Enumerable.Empty<AudioClip>(),
        });
}
