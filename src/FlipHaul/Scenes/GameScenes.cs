/*
 * Registers the game's scenes with an engine and starts the first of them. Register has to run
 * before LoadFirst, which looks names up among the registered scenes. Register also hooks two
 * checks to the scene-loaded event, so the truck catalogue and the frame time report are put in
 * place after a load if they are missing.
 */
using Engine.Core;
using FlipHaul.Content;
using FlipHaul.Display;
using FlipHaul.Menu;
using FlipHaul.Screens;

namespace FlipHaul.Scenes;

/// <summary>The game's scenes by build index, and the choice of the first one.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(LaunchScene.BuildIndex, LaunchScene.Name, LaunchScene.Build);
        StageScene.Register(engine);
        engine.Scenes.Register(DailyRunScene.BuildIndex, DailyRunScene.Name, DailyRunScene.Build);
        engine.Scenes.Register(MenuScene.BuildIndex, MenuScene.Name, MenuScene.Build);
        engine.Scenes.Register(EngineDemoScene.BuildIndex, EngineDemoScene.Name, EngineDemoScene.Build);
        engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        engine.Scenes.Register(UiGalleryScene.BuildIndex, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(TerrainDemoScene.BuildIndex, TerrainDemoScene.Name, TerrainDemoScene.Build);
        TrackScene.Register(engine);
        engine.Scenes.Register(RaceHudDemoScene.BuildIndex, RaceHudDemoScene.Name, RaceHudDemoScene.Build);
        // Handlers are added on each call, so a second Register on the same engine would run both
        // checks twice per load.
        engine.Scenes.SceneLoaded += _ => EnsureCatalogue(engine);
        engine.Scenes.SceneLoaded += _ => EnsureFrameReport(engine);
    }

    /// <summary>The catalogue of trucks is there from the first scene on.</summary>
    public static void EnsureCatalogue(GameEngine engine)
    {
        var resources = ResourceManager.GetInstance(engine);
        // Only an empty list is filled, so definitions already present are kept when later scenes
        // load.
        if (resources is not null && resources.carDefinitions.Length == 0)
        {
            resources.carDefinitions = TruckCatalogue.All();
        }

        if (resources is not null)
        {
            TrackScene.FillCatalogue(resources);
        }
    }

    private static void EnsureFrameReport(GameEngine engine)
    {
        // Looked up first, so repeated loads do not pile up reports, and one that did not outlast
        // a scene change is made again.
        if (engine.FindFirst<FrameTimeReport>() is null)
        {
            new GameObject("Frame time report", engine).AddComponent<FrameTimeReport>();
        }
    }

    /// <summary>Loads the scene asked for by name, or build index 0 when none (or an unknown one) was named.</summary>
    public static void LoadFirst(GameEngine engine, string? sceneName)
    {
        LoadingScreen.Ensure(engine);
        SettingsProblemNotice.Ensure(engine);
        // A negative index marks an unregistered name. For example, "engine-demo" loads that
        // scene, while a misspelt name falls through to the error and then index 0.
        if (sceneName is not null && engine.Scenes.BuildIndexOf(sceneName) >= 0)
        {
            engine.Scenes.LoadSceneAsync(sceneName);
            return;
        }

        // Reached with a name only when that name is unknown; a null name starts index 0 without
        // logging.
        if (sceneName is not null)
        {
            var known = string.Join(", ", engine.Scenes.RegisteredScenes.Select(s => $"'{s.Name}'"));
            engine.Log.Error($"There is no scene '{sceneName}'; the scenes are {known}. Starting the first one.");
        }

        engine.Scenes.LoadSceneAsync(0);
    }
}
