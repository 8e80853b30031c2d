/*
 * Builds the pause button, the hidden menu and the loading view on one canvas, and wires them to
 * the Pause component that it returns. The pause button calls Pausing, while the panel's buttons
 * call Resume, restart and Exit on that same component. The volume sliders go to a MixerController
 * on the panel instead.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Menu;

namespace FlipHaul.Scenes;

/// <summary>The stage's pause button and pause menu: resume, restart, menu and the three volume sliders.</summary>
public static class StageScenePauseMenu
{
    public static Pause Build(GameEngine engine)
    {
        var art = MenuScene.ArtOf(engine);
        var canvas = UIFactory.CreateCanvas(engine, "Stage interface", sortOrder: 10);
        var pause = canvas.GameObject.AddComponent<Pause>();
        var pauseButton = MenuWidgets.IconButton(canvas, "PauseButton", art["IconPause"]);
        pauseButton.RectTransform.Place(new Vec2(1f, 1f), new Vec2(-20f, -20f), new Vec2(72f, 72f), new Vec2(1f, 1f));
        // Esc pauses; the arrow keys drive, so they must not walk the focus onto this button.
        pauseButton.Navigable = false;
        // A click while already paused does nothing; this button never resumes.
        pauseButton.OnClick += () =>
        {
            if (!pause.IsPaused)
            {
                pause.Pausing();
            }
        };

        var view = UIFactory.CreateView(canvas, Pause.SettingMenu);
        view.RectTransform.Stretch();
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.45f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", art, 560f, 520f);
        MenuWidgets.Title(panel, "Paused", 470f);
        var mixer = panel.GameObject.AddComponent<MixerController>();
        mixer.resumeTimeAtStart = false;
        mixer.MusicSlider = MenuWidgets.VolumeRow(panel, "Music", 380f);
        mixer.SFXSlider = MenuWidgets.VolumeRow(panel, "Effects", 320f);
        mixer.EngineSlider = MenuWidgets.VolumeRow(panel, "Engine", 260f);
        // Resume is centred in the 560-wide panel: 140 + 280 leaves 140. Restart ends at 40 + 230
        // = 270, so Menu at 290 leaves a gap of 20 and a right margin of 40.
        var resume = MenuWidgets.Button(panel, "Resume", art, 140f, 150f, 280f);
        resume.OnClick += pause.Resume;
        pause.FirstButton = resume;
        var restart = MenuWidgets.Button(panel, "Restart", art, 40f, 60f, 230f);
        restart.OnClick += pause.restart;
        var menu = MenuWidgets.Button(panel, "Menu", art, 290f, 60f, 230f);
        menu.OnClick += pause.Exit;
        view.GameObject.AddComponent<ModalScope>();
        // Hidden only once its contents are in place, so the stage starts with the menu closed.
        view.GameObject.SetActive(false);
        // Shown by the pause menu's "Menu" while the menu scene loads.
        LoadingView.Build(canvas);
        // Comes last, so the refresh covers the whole finished canvas.
        UISystem.Of(engine).Refresh();
        return pause;
    }
}
