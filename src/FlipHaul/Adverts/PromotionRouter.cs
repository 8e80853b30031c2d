using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Menu;
using FlipHaul.Screens;

namespace FlipHaul.Adverts;

/// <summary>
/// Where the game's promotions lead, and which of them are worth showing: a stage or a truck other
/// than the one chosen now, and the online menu when this build of the menu has one. A click goes
/// to that place in the game, never to a web page.
/// </summary>
public static class PromotionRouter
{
    public const string TruckScreen = "CarMenu";
    public const string OnlineView = "Lobby";
    public const int MenuBuildIndex = 6;

    public static bool IsServable(GameEngine engine, PromotionTarget target) => target.Place switch
    {
        PromotionPlace.Stage => target.Index < SelectionKeys.StageCount && target.Index != Stored(engine, SelectionKeys.SelectedStage),
        PromotionPlace.Truck => target.Index < SelectionKeys.TruckCount && target.Index != Stored(engine, SelectionKeys.SelectedCar),
        _ => HasOnlineMenu(engine),
    };

    public static void Open(GameEngine engine, PromotionTarget target)
    {
        engine.Log.Info($"A promotion leads to {target}.");
        switch (target.Place)
        {
            case PromotionPlace.Stage:
                DriveStage(engine, target.Index);
                break;
            case PromotionPlace.Truck:
                InMenu(engine, () => ShowTruck(engine, target.Index));
                break;
            default:
                InMenu(engine, () => ShowOnline(engine));
                break;
        }
    }

    private static void DriveStage(GameEngine engine, int stage)
    {
        Store(engine)?.SetInt(SelectionKeys.SelectedStage, stage);
        ChoiceState.Of(engine).Stage = stage;
        if (engine.FindFirst<CarSelect>() is { } select)
        {
            select.LoadingStageScene();
            select.SelectStage();
            return;
        }

        // Leaving a paused stage: time and sound run again in the next one.
        engine.Time.TimeScale = 1f;
        if (engine.GetSubsystem<AudioSystem>() is { } audio)
        {
            audio.Paused = false;
        }

        engine.Scenes.LoadSceneAsync(SelectionKeys.StageBuildIndex(stage));
    }

    /// <summary>Runs a step in the menu: at once when it is loaded, else once the menu has loaded.</summary>
    private static void InMenu(GameEngine engine, Action step)
    {
        if (engine.Scenes.ActiveSceneIndex == MenuBuildIndex && !engine.Scenes.IsLoading)
        {
            step();
            return;
        }

        void Loaded(Scene scene)
        {
            if (scene.BuildIndex == MenuBuildIndex)
            {
                engine.Scenes.SceneLoaded -= Loaded;
                step();
            }
        }

        engine.Time.TimeScale = 1f;
        engine.Scenes.SceneLoaded += Loaded;
        engine.Scenes.LoadSceneAsync(MenuBuildIndex);
    }

    private static void ShowTruck(GameEngine engine, int truck)
    {
        ChoiceState.Of(engine).Car = truck;
        engine.FindFirst<CarSelect>()?.Refresh();
        if (engine.FindAll<UIScreen>(includeInactive: true).FirstOrDefault(s => s.GameObject.Name == TruckScreen) is { } screen)
        {
            UIScreen.Focus(screen);
        }
    }

    private static void ShowOnline(GameEngine engine)
    {
        if (!HasOnlineMenu(engine))
        {
            engine.Log.Warning("This build of the menu has no online menu to open.");
            return;
        }

        ViewManager.Of(engine).Show(ViewManager.DefaultCategory, OnlineView, instant: true);
    }

    private static bool HasOnlineMenu(GameEngine engine) => ViewManager.Of(engine).Find(ViewManager.DefaultCategory, OnlineView).Count > 0;

    private static int Stored(GameEngine engine, string key) => Store(engine)?.GetInt(key) ?? 0;

    private static SettingsStore? Store(GameEngine engine) => engine.GetSubsystem<SettingsSubsystem>()?.Store;
}
