using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Identity;
using FlipHaul.Stage;
using Hillwright.Data;
using Hillwright.Editing;
using Hillwright.Render;

namespace FlipHaul.Editor;

/// <summary>The stage editor: one stage's terrain records opened in the window for editing.</summary>
public static class StageEditorScene
{
    public const string Name = "stage-editor";
    public const int BuildIndex = BuildIndices.StageEditor;

    /// <summary>Registers the editor for the named stage (a name, a stage folder or a terrain record) and loads it.</summary>
    public static void Open(GameEngine engine, string stage)
    {
        engine.Scenes.Register(BuildIndex, Name, (e, _) => Build(e, stage));
        engine.Scenes.LoadSceneAsync(Name);
    }

    /// <summary>Builds the editor; a stage that cannot be opened leaves an empty editor showing why.</summary>
    public static StageEditorController Build(GameEngine engine, string stage)
    {
        var cameraObject = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vec3(8f, 1f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = new Color(0.56f, 0.79f, 0.96f);
        var controller = new GameObject("Stage editor", engine).AddComponent<StageEditorController>();
        controller.camera = camera;
        controller.fileName = stage;
        controller.editor = TryOpen(engine, stage, new CameraCullingView(camera), out controller.files, out controller.problem);
        if (controller.problem is { } problem)
        {
            engine.Log.Error($"Stage editor: {problem}");
        }
        else if (controller.files is { } files)
        {
            // A stage's decorations stand several units tall: show more of it at once.
            camera.OrthographicSize = files.IsStage ? 9f : camera.OrthographicSize;
            engine.Log.Info($"Stage editor: editing '{files.Folder}'; saving to '{files.SaveFolder}'.");
        }

        return controller;
    }

    private static StageEditor? TryOpen(GameEngine engine, string stage, ICullingView view, out StageFiles? files, out string? problem)
    {
        problem = null;
        try
        {
            files = StageFiles.Resolve(stage, EditedStages.Of(engine));
        }
        catch (StageFilesException ex)
        {
            files = null;
            problem = ex.Message;
            return null;
        }

        if (!File.Exists(Path.Combine(files.Folder, files.Records.TerrainFile)))
        {
            problem = $"'{files.Records.TerrainFile}' is missing in '{files.Folder}'.";
            return null;
        }

        var store = new TerrainAssetStore(files.Folder, Catalogue(engine, files), engine.Log);
        var editor = StageEditor.Open(new GameObject("Terrain", engine), store, files.Records, view);
        if (editor is null)
        {
            problem = $"The records of '{files.DisplayName}' could not be loaded; the log names the file and the field.";
            return null;
        }

        if (files.SaveFolder != files.Folder)
        {
            editor.SaveStore = new TerrainAssetStore(files.SaveFolder, Catalogue(engine, files), engine.Log);
        }

        if (files.IsStage)
        {
            StageGroundSkin.Apply(editor.Generator.chunkPool!);
        }
        else
        {
            SummerTerrainKit.FitTop(editor.Generator.terrainData!);
        }

        return editor;
    }

    /// <summary>A stage's own materials and decorations, or the summer kit for an older record set.</summary>
    private static TerrainAssetCatalogue Catalogue(GameEngine engine, StageFiles files) => files.Theme is { } theme
        ? StageTerrain.Catalogue(engine, theme, StageCodes.All[(int)theme].Code)
        : SummerTerrainKit.Catalogue(StageTheme.Summer);
}
