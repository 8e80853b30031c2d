using Engine.Core;

namespace FlipHaul.Screens;

/// <summary>
/// Calls <see cref="IDisabledUI.Setup"/> at creation and <see cref="IDisabledUI.OnDestruction"/>
/// when destroyed on every implementer on this object and below it, switched-off panels included,
/// in hierarchy order.
/// </summary>
public sealed class DisabledUI : Component
{
    private List<IDisabledUI> _setUp = [];

    protected override void Awake()
    {
        _setUp = Collect();
        foreach (var ui in _setUp)
        {
            ui.Setup();
        }
    }

    /// <summary>
    /// Children are destroyed before their parent, so the ones set up at creation are torn down
    /// too even though they can no longer be found below this object.
    /// </summary>
    protected override void OnDestroy()
    {
        var targets = _setUp.ToList();
        foreach (var ui in Collect())
        {
            if (!targets.Contains(ui))
            {
                targets.Add(ui);
            }
        }

        foreach (var ui in targets)
        {
            ui.OnDestruction();
        }
    }

    private List<IDisabledUI> Collect() => GameObject.GetComponentsInChildren<IDisabledUI>(includeInactive: true);
}
