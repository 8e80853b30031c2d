/*
 * On start, takes the stored stage index, wraps it into range, writes it to the state held per
 * engine, then shows its picture and number.
 */
using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;

namespace FlipHaul.Menu;

/// <summary>The stage picture and number of the stored stage, shown when the stage menu opens.</summary>
public sealed class StageMenu : Component
{
    public Image? btnStage;
    public Texture[] StageSprites = [];
    public Label? numberStage;

    public int stgSelect
    {
        get => ChoiceState.Of(Engine).Stage;
        set => ChoiceState.Of(Engine).Stage = value;
    }

    protected override void Start()
    {
        var stored = Engine.GetSubsystem<SettingsSubsystem>()?.Store?.GetInt(SelectionKeys.SelectedStage) ?? 0;
        // Keeps the index within 0 to 3 whatever was stored: 5 becomes 1, -1 becomes 3.
        stgSelect = SelectionKeys.Wrap(stored, SelectionKeys.StageCount);
        // With too few sprites the button keeps its texture, while the number still updates.
        if (btnStage is not null && stgSelect < StageSprites.Length)
        {
            btnStage.Texture = StageSprites[stgSelect];
        }

        if (numberStage is not null)
        {
            numberStage.Text = (stgSelect + 1).ToString(CultureInfo.InvariantCulture);
        }
    }
}
