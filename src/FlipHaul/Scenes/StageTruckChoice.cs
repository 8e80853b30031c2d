using Engine.Core;
using Engine.Storage;
using FlipHaul.Menu;

namespace FlipHaul.Scenes;

/// <summary>
/// The truck a stage drives: the catalogue truck of the stored "SelectedCar". A stored index outside
/// the catalogue (an edited or older settings file) is logged and clamped to the nearest truck.
/// </summary>
public static class StageTruckChoice
{
    public static int Index(GameEngine engine)
    {
        var stored = engine.GetSubsystem<SettingsSubsystem>()?.Store?.GetInt(SelectionKeys.SelectedCar) ?? 0;
        var index = Math.Clamp(stored, 0, SelectionKeys.TruckCount - 1);
        if (index != stored)
        {
            engine.Log.Warning($"Stored {SelectionKeys.SelectedCar} {stored} is outside the {SelectionKeys.TruckCount} trucks of the catalogue; the stage drives truck {index + 1}.");
        }

        return index;
    }

    public static ObjectTemplate Template(GameEngine engine) => TruckCatalogue.Template(engine, Index(engine));
}
