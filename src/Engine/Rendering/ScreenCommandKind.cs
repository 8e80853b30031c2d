namespace Engine.Rendering;

/// <summary>What one entry of the screen draw list draws.</summary>
public enum ScreenCommandKind
{
    FillRect,
    FillRoundedRect,
    Texture,
    Text,
    Line,
}
