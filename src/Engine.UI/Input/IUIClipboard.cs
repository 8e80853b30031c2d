namespace Engine.UI;

/// <summary>The system clipboard as text inputs see it.</summary>
public interface IUIClipboard
{
    string Text { get; set; }
}
