using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Online.Preferences;

namespace FlipHaul.Online.Lobby;

/// <summary>
/// The room's truck chooser (view "TruckChooser"): every truck of the catalogue as a picture with
/// its name, in a grid the arrows, the d-pad, the wheel and the mouse move through. It opens on the
/// truck chosen now; picking one stores it (the launcher sends it to the host) and closes.
/// Pictures are made as their rows come into view, not all at the first opening.
/// </summary>
public sealed class TruckChooserUI : Component
{
    public const string ViewName = "TruckChooser";
    public const int Columns = 5;

    /// <summary>Pictures made in one frame at most: each takes some milliseconds, so a screenful comes over a few frames, not in one long one.</summary>
    public const int PicturesPerFrame = 3;

    public ScrollView? scroll;

    /// <summary>Makes one row of cells under the grid's content.</summary>
    public Func<RectTransform, RectTransform>? rowTemplate;

    /// <summary>Makes truck i's cell in a row: a button holding a picture and the name.</summary>
    public Func<RectTransform, int, string, (Button Button, Image Picture)>? cellTemplate;

    /// <summary>Truck i's picture.</summary>
    public Func<int, Texture?>? picture;

    /// <summary>Raised when the chooser closes, picked or not.</summary>
    public event Action? Closed;

    private readonly List<(Button Button, Image Picture)> _cells = [];
    private readonly HashSet<int> _pictured = [];

    public bool IsOpen => ViewManager.Of(Engine).IsVisible(ViewManager.DefaultCategory, ViewName);

    public IReadOnlyList<Button> Cells => [.. _cells.Select(c => c.Button)];

    /// <summary>Truck i's picture in the grid (its texture stays empty until its row came into view).</summary>
    public Image PictureOf(int index) => _cells[index].Picture;

    private ClientInfo Client => OnlinePreferences.Of(Engine).Client;

    private CarDefinition[] Cars => ResourceManager.GetInstance(Engine)?.carDefinitions ?? [];

    public void Open()
    {
        if (Cars.Length == 0)
        {
            return;
        }

        ViewManager.Of(Engine).Show(ViewManager.DefaultCategory, ViewName, instant: true);
        if (_cells.Count != Cars.Length)
        {
            Build();
        }

        var current = Math.Clamp(Client.KartId, 0, _cells.Count - 1);
        UISystem.Of(Engine).Refresh();
        UISystem.Of(Engine).Select(_cells[current].Button, showFocus: true);
        ShowPicturesInView();
        Log.Info("Truck chooser ready");
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= Cars.Length)
        {
            return;
        }

        Client.KartId = index;
        Log.Info("Truck chosen: " + Cars[index].name);
        Close();
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        ViewManager.Of(Engine).Hide(ViewManager.DefaultCategory, ViewName, instant: true);
        Closed?.Invoke();
    }

    protected override void LateUpdate()
    {
        if (IsOpen)
        {
            ShowPicturesInView();
        }
    }

    private void Build()
    {
        foreach (var old in scroll?.Content?.Transform.Children.ToArray() ?? [])
        {
            Engine.DestroyImmediate(old.GameObject);
        }

        _cells.Clear();
        _pictured.Clear();
        if (scroll?.Content is not { } content || rowTemplate is null || cellTemplate is null)
        {
            return;
        }

        var cars = Cars;
        RectTransform? row = null;
        for (var i = 0; i < cars.Length; i++)
        {
            if (i % Columns == 0)
            {
                row = rowTemplate(content);
            }

            var index = i;
            var cell = cellTemplate(row!, i, cars[i].name);
            cell.Button.OnClick += () => Choose(index);
            _cells.Add(cell);
        }
    }

    /// <summary>Gives pictures to cells in the visible part of the grid (and a row either side), a few a frame.</summary>
    private void ShowPicturesInView()
    {
        if (scroll is null || picture is null)
        {
            return;
        }

        var view = scroll.Rect;
        var made = 0;
        for (var i = 0; i < _cells.Count && made < PicturesPerFrame; i++)
        {
            if (_pictured.Contains(i))
            {
                continue;
            }

            var rect = _cells[i].Button.Rect;
            if (rect.YMax >= view.Y - rect.Height && rect.Y <= view.YMax + rect.Height)
            {
                _cells[i].Picture.Texture = picture(i);
                _pictured.Add(i);
                made++;
            }
        }
    }
}
