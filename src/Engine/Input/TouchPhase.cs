namespace Engine.Input;

public enum TouchPhase
{
    /// <summary>The finger came down this frame.</summary>
    Began,

    /// <summary>The finger is down and moved since the last frame.</summary>
    Moved,

    /// <summary>The finger is down and did not move since the last frame.</summary>
    Stationary,

    /// <summary>The finger was lifted since the last frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The system took the touch away (focus lost, gesture); treat it as lifted without a click.</summary>
    Canceled,
}
