using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;

namespace FlipHaul.Menu;

/// <summary>
/// Truck and stage selection: steps through the 150 trucks and the four stages with wrap-around,
/// shows the choice's picture and number, stores the choice and starts the chosen stage.
/// </summary>
public sealed class CarSelect : Component
{
    public const string TruckGroupView = "MGroup1";
    public const string StageGroupView = "MGroup2";

    public Image? btnhero;
    public Image? btnStage;
    public IReadOnlyList<Texture> QELSprites = [];
    public Texture[] StageSprites = [];
    public Label? numberQel;
    public Label? numberStage;
    public Label? numberQelOnline;

    /// <summary>Called after the truck choice changed, so a stat card can follow it.</summary>
    public event Action<int>? TruckChanged;

    /// <summary>The chosen truck's index; "qel" marks the truck choice in the menu's names.</summary>
    public int qelSelect
    {
        get => ChoiceState.Of(Engine).Car;
        set => ChoiceState.Of(Engine).Car = value;
    }

    public int stgSelect
    {
        get => ChoiceState.Of(Engine).Stage;
        set => ChoiceState.Of(Engine).Stage = value;
    }

    public void NextQel() => ShowTruck(SelectionKeys.Wrap(qelSelect + 1, SelectionKeys.TruckCount));

    public void PrevQel() => ShowTruck(SelectionKeys.Wrap(qelSelect - 1, SelectionKeys.TruckCount));

    public void NextStage() => ShowStage(SelectionKeys.Wrap(stgSelect + 1, SelectionKeys.StageCount));

    public void PrevStage() => ShowStage(SelectionKeys.Wrap(stgSelect - 1, SelectionKeys.StageCount));

    public void SelectCar()
    {
        var store = Store;
        store?.SetInt(SelectionKeys.SelectedCar, qelSelect);
        // The online race spawns the client's chosen car; a room player, once there is an online
        // lobby, is sent the new id as well.
        store?.SetInt(SelectionKeys.ClientKartId, store.GetInt(SelectionKeys.SelectedCar));
    }

    public void SelectStage()
    {
        Store?.SetInt(SelectionKeys.SelectedStage, stgSelect);
        // The song is composed while the stage builds, so it can play as the stage opens.
        SoundLibrary.Of(Engine).ComposeMusic(SoundNames.MusicFor((StageTheme)stgSelect));
        Engine.Scenes.LoadSceneAsync(SelectionKeys.StageBuildIndex(stgSelect));
    }

    public void LoadingStageScene()
    {
        var views = ViewManager.Of(Engine);
        views.Hide(ViewManager.DefaultCategory, "StageMenu");
        views.Show(ViewManager.DefaultCategory, "LoadingMenu");
    }

    protected override void Start()
    {
        qelSelect = SelectionKeys.Wrap(Store?.GetInt(SelectionKeys.SelectedCar) ?? 0, SelectionKeys.TruckCount);
        stgSelect = SelectionKeys.Wrap(Store?.GetInt(SelectionKeys.SelectedStage) ?? 0, SelectionKeys.StageCount);
        Refresh();
    }

    /// <summary>Shows the current choices without the replay animation.</summary>
    public void Refresh()
    {
        SetTruckFace();
        SetStageFace();
    }

    private void ShowTruck(int index)
    {
        qelSelect = index;
        SetTruckFace();
        Replay(TruckGroupView);
    }

    private void ShowStage(int index)
    {
        stgSelect = index;
        SetStageFace();
        Replay(StageGroupView);
    }

    private void SetTruckFace()
    {
        if (btnhero is not null && qelSelect < QELSprites.Count)
        {
            btnhero.Texture = QELSprites[qelSelect];
        }

        var number = Number(qelSelect);
        SetText(numberQel, number);
        SetText(numberQelOnline, number);
        TruckChanged?.Invoke(qelSelect);
    }

    private void SetStageFace()
    {
        if (btnStage is not null && stgSelect < StageSprites.Length)
        {
            btnStage.Texture = StageSprites[stgSelect];
        }

        SetText(numberStage, Number(stgSelect));
    }

    private void Replay(string view)
    {
        var views = ViewManager.Of(Engine);
        views.Hide(ViewManager.DefaultCategory, view, instant: true);
        views.Show(ViewManager.DefaultCategory, view);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null && label)
        {
            label.Text = text;
        }
    }

    private static string Number(int index) => (index + 1).ToString(CultureInfo.InvariantCulture);

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;
}
