using Engine.Core;

namespace FlipHaul.Scenes;

/// <summary>Writes the stage screen's texts once the stored choice is known.</summary>
public sealed class MenuSceneStageText : Component
{
    public Action? describe;

    protected override void Start() => describe?.Invoke();
}
