namespace Engine.Core;

/// <summary>Told when the world placement of a watched transform may have changed (its own or a parent's move).</summary>
internal interface ITransformWatcher
{
    void OnTransformChanged();
}
