/*
 * Builds the truck screen and wires it to a shared CarSelect, which tracks the browsed truck. The
 * arrows only tell select to move; the name, stat pips and "Your truck" mark follow from its
 * TruckChanged event, so browsing and display meet only there. Select commits the choice and
 * leaves the screen, while Back leaves without committing.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Menu;
using FlipHaul.Screens;

namespace FlipHaul.Scenes;

/// <summary>The truck screen: the truck's picture, its number and name, a stat card, and the choice buttons.</summary>
public static class MenuSceneTrucks
{
    public const string CurrentTruckMark = "\u2713 Your truck";

    /// <summary>
    /// Nothing here fills in the first truck: the name stays empty and the pips plain white until
    /// select raises TruckChanged, so the handler must be attached before that happens.
    /// </summary>
    public static void Build(UIView screen, CarSelect select)
    {
        var art = MenuScene.ArtOf(screen.Engine);
        // Needs a ResourceManager to exist already, or the ! hides a null that throws here. The
        // array is fetched once and kept by the handler below.
        var definitions = ResourceManager.GetInstance(screen.Engine)!.carDefinitions;
        var panel = MenuWidgets.Panel(screen, "Panel", art, 1000f, 600f);
        MenuWidgets.Title(panel, "Choose your truck", 540f);
        var group = UIFactory.CreateView(panel, CarSelect.TruckGroupView);
        group.RectTransform.Place(Vec2.Zero, new Vec2(40f, 150f), new Vec2(560f, 340f), Vec2.Zero);
        var picture = UIFactory.CreateImage(group, "Picture", Engine.Mathematics.Color.White);
        picture.PreserveAspect = true;
        picture.RectTransform.Stretch();
        select.btnhero = picture;
        select.QELSprites = new TruckPictureList(screen.Engine);
        var card = UIFactory.CreateImage(panel, "StatCard", new Engine.Mathematics.Color(1f, 1f, 1f, 0.08f));
        card.CornerRadius = 16f;
        card.RectTransform.Place(Vec2.Zero, new Vec2(630f, 150f), new Vec2(330f, 340f), Vec2.Zero);
        // The truck's number is a row of the card like its stats, not a figure loose under the title.
        MenuWidgets.Text(card, "Number", 20f, 20f, 110f, 40f, 24f, MenuWidgets.Muted);
        select.numberQel = MenuWidgets.Text(card, "1", 130f, 20f, 180f, 40f, 24f, MenuWidgets.Muted);
        var name = MenuWidgets.Text(card, string.Empty, 20f, 270f, 300f, 50f, 30f, MenuWidgets.TitleColor);
        name.FontStyle = UIFontStyle.Bold;
        var current = MenuWidgets.Text(card, CurrentTruckMark, 20f, 238f, 300f, 30f, 20f, MenuWidgets.TitleColor);
        var store = screen.Engine.GetSubsystem<SettingsSubsystem>()?.Store;
        var speed = StatRow(card, "Speed", 200f);
        var accel = StatRow(card, "Power", 140f);
        var turn = StatRow(card, "Flip", 80f);
        // Trucks beyond the loaded definitions come from the catalogue: with three loaded, index 2
        // is read from the array and index 3 from TruckCatalogue.
        select.TruckChanged += index =>
        {
            var definition = index < definitions.Length ? definitions[index] : TruckCatalogue.Definition(index);
            name.Text = definition.name;
            speed(definition.speedStat);
            accel(definition.accelStat);
            turn(definition.turnStat);
            // The stored choice is read again at each change, so the mark follows a selection made
            // since the screen was built. With nothing stored the value is 0, which marks the
            // truck at index 0.
            current.GameObject.SetActive(IsCurrent(store, index));
        };
        MenuWidgets.Button(panel, "<", art, 40f, 40f, 110f).OnClick += () => Step(screen.Engine, select.PrevQel);
        MenuWidgets.Button(panel, ">", art, 490f, 40f, 110f).OnClick += () => Step(screen.Engine, select.NextQel);
        var choose = MenuWidgets.Button(panel, "Select", art, 630f, 40f, 330f);
        // The order matters. The choice is committed while this screen is still open, and the mark
        // is switched on directly instead of waiting for another TruckChanged. Back has to come
        // before SelectFirst, because ActiveOn should find the screen returned to, not this one.
        choose.OnClick += () =>
        {
            select.SelectCar();
            current.GameObject.SetActive(true);
            AudioManager.Play(screen.Engine, SoundNames.Horn, Audio.MixerTarget.UI);
            screen.GetComponent<UIScreen>()!.Back();
            MenuScene.SelectFirst(UISystem.Of(screen.Engine), UIScreen.ActiveOn(screen.Engine));
        };
        MenuWidgets.Button(panel, "Back", art, 195f, 40f, 260f).OnClick += () => MenuScene.BackFrom(screen);
    }

    /// <summary>Whether a truck is the one the player drives: the stored choice, truck 1 before any.</summary>
    public static bool IsCurrent(SettingsStore? store, int index) =>
        SelectionKeys.Wrap(store?.GetInt(SelectionKeys.SelectedCar) ?? 0, SelectionKeys.TruckCount) == index;

    /// <summary>
    /// Needs no describe callback, unlike a plain text refresh, because the card listens to
    /// TruckChanged.
    /// </summary>
    private static void Step(GameEngine engine, Action step)
    {
        AudioManager.Play(engine, SoundNames.Click, Audio.MixerTarget.UI);
        step();
    }

    /// <summary>A caption and five pips, the first <c>stat</c> of them lit.</summary>
    private static Action<int> StatRow(Engine.UI.Image card, string caption, float y)
    {
        MenuWidgets.Text(card, caption, 20f, y, 110f, 40f, 24f);
        // The pips are made once and kept by the returned function, which only recolours them.
        // They are 28 wide and 36 apart, so with five the last ends at 130 + 4 × 36 + 28 = 302,
        // inside the 330-wide card; a higher MAX_STAT would need a new layout.
        var pips = new Engine.UI.Image[CarDefinition.MAX_STAT];
        for (var i = 0; i < pips.Length; i++)
        {
            pips[i] = UIFactory.CreateImage(card, "Pip", Engine.Mathematics.Color.White);
            pips[i].CornerRadius = 6f;
            pips[i].RectTransform.Place(Vec2.Zero, new Vec2(130f + i * 36f, y + 8f), new Vec2(28f, 24f), Vec2.Zero);
        }

        return stat =>
        {
            // Every pip is repainted, so going from a stat of 5 to 2 also dims pips 2 to 4. A stat
            // of 3 lights indexes 0, 1 and 2, zero lights none, and one above the pip count simply
            // lights them all.
            for (var i = 0; i < pips.Length; i++)
            {
                pips[i].Color = i < stat ? UIFactory.AccentColor : new Engine.Mathematics.Color(1f, 1f, 1f, 0.18f);
            }
        };
    }
}
