namespace Engine.UI;

/// <summary>Fills the UI's input frame at the start of every frame (the engine's input, or a script in tests).</summary>
public interface IUIInputSource
{
    void Fill(UIInputFrame frame);
}
