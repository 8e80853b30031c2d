namespace Engine.Rendering;

/// <summary>Which drawing component a render item stands for.</summary>
public enum RenderItemKind
{
    Mesh,
    Sprite,
    Text,
    Particles,
    Line,
}
