using Engine.Core;
using Engine.UI;
using FlipHaul.Caching;

namespace FlipHaul.Services.Consent;

/// <summary>
/// Keeps pointers, keys and navigation on one overlay canvas while it is open: every other canvas
/// is made non-interactable through a canvas group, and given back as it was when the lock ends.
/// Canvases that appear while the lock is held are taken at the next <see cref="Refresh"/>.
/// </summary>
public sealed class OverlayLock
{
    private readonly GameEngine _engine;
    private readonly UISystem _ui;
    private readonly Canvas _own;
    private readonly List<CanvasGroup> _locked = [];
    private readonly Selectable? _previousSelection;

    private bool _released;

    private OverlayLock(GameEngine engine, Canvas own)
    {
        _engine = engine;
        var ui = UISystem.Of(engine);
        _ui = ui;
        HeldOf(engine).Value++;
        _own = own;
        _previousSelection = ui.Selected;
        ui.Select(null);
        Refresh();
    }

    public static OverlayLock Take(GameEngine engine, Canvas own) => new(engine, own);

    /// <summary>True while an overlay holds the screen, so a scene's own Escape handling can stand aside.</summary>
    public static bool IsHeld(GameEngine engine) => HeldOf(engine).Value > 0;

    public void Refresh()
    {
        foreach (var canvas in _ui.Canvases)
        {
            if (ReferenceEquals(canvas, _own) || canvas.SortOrder > _own.SortOrder)
            {
                continue;
            }

            var group = canvas.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>();
            if (group.Interactable)
            {
                group.Interactable = false;
                _locked.Add(group);
            }
        }
    }

    public void Release()
    {
        if (_released)
        {
            return;
        }

        _released = true;
        HeldOf(_engine).Value--;
        foreach (var group in _locked)
        {
            if (EngineObject.IsAlive(group))
            {
                group.Interactable = true;
            }
        }

        _locked.Clear();
        if (_previousSelection is { IsActiveAndEnabled: true })
        {
            _ui.Select(_previousSelection);
        }
    }

    private static HeldCount HeldOf(GameEngine engine) => CacheRegistry.Of(engine, static _ => new HeldCount());

    private sealed class HeldCount
    {
        public int Value;
    }
}
