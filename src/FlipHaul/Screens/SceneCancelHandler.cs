using Engine.Core;
using Engine.UI;

namespace FlipHaul.Screens;

/// <summary>
/// What Escape does for as long as a scene's object lives: the UI system outlives scenes, and a
/// handler left behind by a scene that was unloaded would act on its dead screens first.
/// </summary>
public sealed class SceneCancelHandler : Component
{
    private Action? _handler;

    public void Use(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Release();
        _handler = handler;
        UISystem.Of(Engine).CancelPressed += _handler;
    }

    protected override void OnDestroy() => Release();

    private void Release()
    {
        if (_handler is not null)
        {
            UISystem.Of(Engine).CancelPressed -= _handler;
            _handler = null;
        }
    }
}
