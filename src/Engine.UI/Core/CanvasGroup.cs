using Engine.Core;

namespace Engine.UI;

/// <summary>Fades and locks a whole subtree: its alpha multiplies every colour below it.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>When false no widget below reacts to pointers, keys or navigation.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When false pointers pass through the subtree to what lies behind it.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When true the groups above do not affect this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
