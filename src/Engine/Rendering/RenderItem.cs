using Engine.Core;

namespace Engine.Rendering;

/// <summary>One thing a camera draws: the component, its kind, its sorting order and its distance along the view axis.</summary>
public readonly record struct RenderItem(Component Renderer, RenderItemKind Kind, int SortingOrder, float Depth);
