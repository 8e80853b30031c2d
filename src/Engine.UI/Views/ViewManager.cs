using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Shows and hides views by category and name, animated or instantly. Views register when they
/// wake; views whose panels start switched off are found by searching the loaded objects the
/// first time they are asked for. Names are matched as they are when asked, so a view may be renamed. Animations advance in real time, so they run while paused.
/// </summary>
public sealed class ViewManager : EngineSubsystem
{
    public const string DefaultCategory = "General";

    private readonly List<UIView> _views = [];
    private readonly List<UIView> _animating = [];
    private readonly HashSet<(string, string)> _reportedMissing = [];

    /// <summary>Raised when a view has finished showing or hiding (at once for instant calls).</summary>
    public event Action<UIView>? ViewShown;

    public event Action<UIView>? ViewHidden;

    public static ViewManager Of(GameEngine engine) =>
        engine.GetOrAddSubsystem<ViewManager>();

    public void Show(string category, string name, bool instant = false)
    {
        foreach (var view in Require(category, name, "show"))
        {
            view.Show(instant);
            Track(view, ViewShown);
        }
    }

    public void Hide(string category, string name, bool instant = false)
    {
        foreach (var view in Require(category, name, "hide"))
        {
            view.Hide(instant);
            Track(view, ViewHidden);
        }
    }

    /// <summary>True when a view of that name is shown or showing. An unknown view is not visible.</summary>
    public bool IsVisible(string category, string name) => Find(category, name).Any(v => v.IsVisible);

    public ViewVisibility GetVisibility(string category, string name)
    {
        var views = Find(category, name);
        return views.Count > 0 ? views[0].Visibility : ViewVisibility.Hidden;
    }

    /// <summary>Every live view with this category and name.</summary>
    public IReadOnlyList<UIView> Find(string category, string name)
    {
        _views.RemoveAll(v => !v);
        var found = Matching(category, name);
        if (found.Count == 0)
        {
            Rescan();
            found = Matching(category, name);
        }

        return found;
    }

    public void Register(UIView view)
    {
        if (!_views.Contains(view))
        {
            _views.Add(view);
        }
    }

    protected override void LateFrame()
    {
        var delta = Engine.Time.UnscaledDeltaTime;
        for (var i = _animating.Count - 1; i >= 0; i--)
        {
            var view = _animating[i];
            if (!view || !view.IsAnimating)
            {
                _animating.RemoveAt(i);
                continue;
            }

            var showing = view.Visibility == ViewVisibility.Showing;
            if (view.Step(delta))
            {
                _animating.RemoveAt(i);
                (showing ? ViewShown : ViewHidden)?.Invoke(view);
            }
        }
    }

    private IReadOnlyList<UIView> Require(string category, string name, string action)
    {
        var views = Find(category, name);
        if (views.Count == 0 && _reportedMissing.Add((category, name)))
        {
            Engine.Log.Warning($"No UI view '{name}' in category '{category}' to {action}.");
        }

        return views;
    }

    private void Track(UIView view, Action<UIView>? finished)
    {
        if (view.IsAnimating)
        {
            if (!_animating.Contains(view))
            {
                _animating.Add(view);
            }
        }
        else
        {
            finished?.Invoke(view);
        }
    }

    private void Rescan()
    {
        foreach (var view in Engine.FindAll<UIView>(includeInactive: true))
        {
            Register(view);
        }
    }

    private List<UIView> Matching(string category, string name) =>
        _views.Where(v => v.Category == category && v.ViewName == name).ToList();
}
