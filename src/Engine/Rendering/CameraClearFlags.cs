namespace Engine.Rendering;

/// <summary>What a camera clears before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Fills the screen with the background colour.</summary>
    SolidColor,

    /// <summary>Keeps the colours drawn by earlier cameras, clears only the depth.</summary>
    DepthOnly,

    /// <summary>Clears nothing.</summary>
    Nothing,
}
