/*
 * Builds the hidden truck chooser and gives TruckChooserUI what it needs to fill its grid: a
 * scroll view, templates for rows and cells, and a lookup from truck index to picture. Row makes
 * an empty strip, and Cell places one truck's button in it. The close button and the cancel action
 * both call the chooser's Close, and the menu is told through Closed.
 */
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Content.Textures;
using FlipHaul.Menu;
using FlipHaul.Online.Lobby;

namespace FlipHaul.Online.Lobby;

/// <summary>The room's truck chooser: a grid of every truck's picture and name.</summary>
public static class OnlineMenuTrucks
{
    private const float CellWidth = 184f;
    private const float CellHeight = 168f;
    /// <summary>
    /// Used between columns in Cell and also passed to the scroll view.
    /// </summary>
    private const float CellGap = 10f;

    public static void Build(UIView root, OnlineMenu menu, ArtSet art)
    {
        var engine = root.Engine;
        var view = OnlineMenuPanels.SubView(root, TruckChooserUI.ViewName);
        UIFactory.CreateImage(view, "Shade", new Color(0f, 0f, 0f, 0.55f)).RectTransform.Stretch();
        var panel = MenuWidgets.Panel(view, "Panel", art, 1040f, 660f);
        MenuWidgets.Title(panel, "Choose a truck", 610f, 38f);
        var chooser = view.GameObject.AddComponent<TruckChooserUI>();
        var scroll = UIFactory.CreateScrollView(panel, "Trucks", new Color(0f, 0f, 0f, 0.25f), CellGap);
        scroll.RectTransform.Place(Vec2.Zero, new Vec2(30f, 105f), new Vec2(980f, 470f), Vec2.Zero);
        scroll.RectTransform.ClipChildren = true;
        chooser.scroll = scroll;
        chooser.rowTemplate = Row;
        chooser.cellTemplate = Cell;
        // Looked up when the chooser asks, so building the panel loads no pictures here.
        chooser.picture = i => TruckCatalogue.Picture(engine, i);
        var close = MenuWidgets.Button(panel, "Close", art, 410f, 25f, 220f);
        close.OnClick += chooser.Close;
        chooser.Closed += menu.TruckChooserClosed;
        view.GameObject.AddComponent<ModalScope>().Cancelled += chooser.Close;
        menu.trucks = chooser;
    }

    private static RectTransform Row(RectTransform content)
    {
        var row = UIFactory.CreateElement("Row", content);
        row.SizeDelta = new Vec2(0f, CellHeight);
        return row;
    }

    private static (Button Button, Image Picture) Cell(RectTransform row, int index, string name)
    {
        var button = UIFactory.CreateButton(row, name, name, 17f);
        // Relies on the button's target graphic being an Image; any other graphic type would throw
        // here.
        var image = (Image)button.TargetGraphic!;
        image.Color = OnlineMenuLayout.RowColor;
        image.OutlineWidth = 0f;
        var column = index % TruckChooserUI.Columns;
        // The column index wraps at Columns, so column 2 starts at 8 + 2 * 194 = 396. Five cells
        // end at 968 within the 980-wide scroll view; a sixth would not fit.
        button.RectTransform.Place(Vec2.Zero, new Vec2(8f + column * (CellWidth + CellGap), 0f), new Vec2(CellWidth, CellHeight), Vec2.Zero);
        var label = button.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
        label.Color = Color.White;
        label.WordWrap = true;
        label.RectTransform.Place(Vec2.Zero, new Vec2(4f, 4f), new Vec2(CellWidth - 8f, 46f), Vec2.Zero);
        var picture = UIFactory.CreateImage(button, "Picture", Color.White);
        picture.RaycastTarget = false;
        picture.PreserveAspect = true;
        // Covers y 52 to 160, above the label, which ends at 50.
        picture.RectTransform.Place(Vec2.Zero, new Vec2(8f, 52f), new Vec2(CellWidth - 16f, CellHeight - 60f), Vec2.Zero);
        return (button, picture);
    }
}
