using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Audio;
using FlipHaul.Content.Sounds;
using FlipHaul.Content.Textures;

namespace FlipHaul.Scenes;

/// <summary>
/// Fills the bar as the work is done, then opens the menu. The menu waits for its art and the
/// stage pictures; the sound effects are made beside them and do not hold it up.
/// </summary>
public sealed class LaunchLoader : Component
{
    public Image? fill;
    public Image? sky;
    public Image? hills;

    protected override void Start() => StartRoutine(Load());

    private IEnumerator Load()
    {
        var library = SoundLibrary.Of(Engine);
        _ = library.PrepareEffects();
        var art = Task.Run(() => MenuScene.ArtOf(Engine));
        var pictures = MenuScene.PrepareStagePictures(Engine);
        // The menu's song takes seconds: it is composed while the bar fills and behind the menu.
        library.ComposeMusic(SoundNames.MusicMenu);
        var started = Time.RealtimeSinceStartup;
        var artShown = false;
        while (!art.IsCompleted || !pictures.IsCompleted)
        {
            artShown = artShown || ShowArt(art);
            Show(Math.Min(0.8f, (Time.RealtimeSinceStartup - started) / 0.5f));
            yield return null;
        }

        ShowArt(art);
        LaunchScene.CreateAudioManager(Engine);
        Show(0.9f);
        yield return null;
        _ = MenuScene.ArtOf(Engine);
        Show(1f);
        yield return null;
        Engine.Scenes.LoadSceneAsync(MenuScene.BuildIndex);
    }

    /// <summary>Puts the painted sky and hills on the card once they are painted; true when done.</summary>
    private bool ShowArt(Task<ArtSet> art)
    {
        if (!art.IsCompletedSuccessfully)
        {
            return false;
        }

        if (sky is not null)
        {
            sky.Color = Color.White;
            sky.Texture = art.Result["Sky"];
        }

        if (hills is not null)
        {
            hills.Texture = art.Result["Hills"];
            // Shown once across the screen: wrapping would bleed the bottom row along the top edge.
            hills.Texture.Repeat = false;
            hills.GameObject.SetActive(true);
        }

        return true;
    }

    private void Show(float progress) =>
        fill?.RectTransform.Place(new Vec2(0f, 0.5f), new Vec2(4f, 0f), new Vec2(512f * progress, 20f), new Vec2(0f, 0.5f));
}
