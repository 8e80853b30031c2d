namespace Engine.UI;

/// <summary>One element of the latest layout pass, in drawing order; <see cref="End"/> is the index after its subtree.</summary>
internal readonly record struct UINode(RectTransform Rect, Canvas Canvas, UIRect Clip, float Alpha, bool Interactable, bool BlocksRaycasts, int End);
