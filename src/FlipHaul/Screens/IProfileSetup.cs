namespace FlipHaul.Screens;

/// <summary>The nickname panel as the interface hub sees it.</summary>
public interface IProfileSetup
{
    /// <summary>Opens the nickname panel when no nickname is stored.</summary>
    void AssertProfileSetup();
}
