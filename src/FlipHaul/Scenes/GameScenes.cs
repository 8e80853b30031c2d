using Engine.Core;

namespace FlipHaul.Scenes;

/// <summary>The game's scenes by build index, and the choice of the first one.</summary>
public static class GameScenes
{
    public static void Register(GameEngine engine)
    {
        engine.Scenes.Register(EngineDemoScene.BuildIndex, EngineDemoScene.Name, EngineDemoScene.Build);
        engine.Scenes.Register(TestStageScene.BuildIndex, TestStageScene.Name, TestStageScene.Build);
        engine.Scenes.Register(UiGalleryScene.BuildIndex, UiGalleryScene.Name, UiGalleryScene.Build);
        engine.Scenes.Register(TerrainDemoScene.BuildIndex, TerrainDemoScene.Name, TerrainDemoScene.Build);
    }

    /// <summary>Loads the scene asked for by name, or build index 0 when none (or an unknown one) was named.</summary>
    public static void LoadFirst(GameEngine engine, string? sceneName)
    {
        if (sceneName is not null && engine.Scenes.BuildIndexOf(sceneName) >= 0)
        {
            engine.Scenes.LoadSceneAsync(sceneName);
            return;
        }

        if (sceneName is not null)
        {
            var known = string.Join(", ", engine.Scenes.RegisteredScenes.Select(s => $"'{s.Name}'"));
            engine.Log.Error($"There is no scene '{sceneName}'; the scenes are {known}. Starting the first one.");
        }

        engine.Scenes.LoadSceneAsync(0);
    }
}
