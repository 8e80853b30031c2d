using Engine.Core;

namespace FlipHaul.Audio;

/// <summary>Keeps exactly one background-music object alive from the first scene that holds a loader on.</summary>
public sealed class MusicLoader : Component
{
    public const string CloneName = "Music1th(Clone)";

    public ObjectTemplate? musicPrefab;

    protected override void Update()
    {
        if (musicPrefab is null || Engine.Find(CloneName) is not null)
        {
            return;
        }

        var music = Engine.Instantiate(musicPrefab, global::Engine.Mathematics.Vec3.Zero, global::Engine.Mathematics.Quat.Identity);
        music.Name = CloneName;
        Engine.DontDestroyOnLoad(music);
    }
}
