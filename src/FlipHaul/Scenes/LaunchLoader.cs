using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Scenes;

/// <summary>Fills the bar as the work is done, then opens the menu.</summary>
public sealed class LaunchLoader : Component
{
    public Image? fill;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        // The menu's art is painted beside the effects and the stage pictures, not after them.
        var sounds = Task.WhenAll(SoundLibrary.Of(Engine).PrepareEffects(), MenuScene.PrepareStagePictures(Engine), Task.Run(() => MenuScene.ArtOf(Engine)));
        // The menu's song takes seconds: it is composed while the bar fills and behind the menu.
        SoundLibrary.Of(Engine).ComposeMusic(SoundNames.MusicMenu);
        var started = Time.RealtimeSinceStartup;
        while (!sounds.IsCompleted)
        {
            Show(Math.Min(0.8f, (Time.RealtimeSinceStartup - started) / 0.5f));
            yield return null;
        }

        LaunchScene.CreateAudioManager(Engine);
        Show(0.9f);
        yield return null;
        _ = MenuScene.ArtOf(Engine);
        Show(1f);
        yield return null;
        Engine.Scenes.LoadSceneAsync(MenuScene.BuildIndex);
    }

    private void Show(float progress) =>
        fill?.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(4f, 0f), new Vec2(512f * progress, 20f), new Vec2(0f, 0.5f));
}
