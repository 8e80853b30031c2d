using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Content;
using FlipHaul.Shared;
using Hillwright.Data;
using Hillwright.Editing;
using Hillwright.Render;

namespace FlipHaul.Editor;

/// <summary>The stage editor: one terrain's records opened in the window for editing.</summary>
public static class StageEditorScene
{
    public const string Name = "stage-editor";
    public const int BuildIndex = BuildIndices.StageEditor;

    /// <summary>Registers the editor for the given terrain record and loads it.</summary>
    public static void Open(GameEngine engine, string terrainFile)
    {
        engine.Scenes.Register(BuildIndex, Name, (e, _) => Build(e, terrainFile));
        engine.Scenes.LoadSceneAsync(Name);
    }

    /// <summary>Builds the editor; a file that cannot be opened leaves an empty editor showing why.</summary>
    public static StageEditorController Build(GameEngine engine, string terrainFile)
    {
        var cameraObject = new GameObject("Main Camera", engine) { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vec3(8f, 1f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = new Color(0.56f, 0.79f, 0.96f);
        var controller = new GameObject("Stage editor", engine).AddComponent<StageEditorController>();
        controller.camera = camera;
        controller.fileName = terrainFile;
        controller.editor = TryOpen(engine, terrainFile, new CameraCullingView(camera), out controller.problem);
        if (controller.problem is { } problem)
        {
            engine.Log.Error(problem);
        }

        return controller;
    }

    private static StageEditor? TryOpen(GameEngine engine, string terrainFile, ICullingView view, out string? problem)
    {
        problem = null;
        StageFiles files;
        try
        {
            files = StageFiles.FromTerrainFile(terrainFile);
        }
        catch (ArgumentException ex)
        {
            problem = ex.Message;
            return null;
        }

        if (!File.Exists(Path.Combine(files.Folder, files.Records.TerrainFile)))
        {
            problem = $"Terrain record '{terrainFile}' does not exist.";
            return null;
        }

        var store = new TerrainAssetStore(files.Folder, SummerTerrainKit.Catalogue(StageTheme.Summer), engine.Log);
        var editor = StageEditor.Open(new GameObject("Terrain", engine), store, files.Records, view);
        if (editor is null)
        {
            problem = $"The records of '{terrainFile}' could not be loaded; the log names the file and the field.";
            return null;
        }

        SummerTerrainKit.FitTop(editor.Generator.terrainData!);
        return editor;
    }
}
