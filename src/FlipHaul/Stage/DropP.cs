/*
 * On start, draws one template from the engine's stage random source and instantiates it with this
 * object's position and rotation; an empty list only logs a warning.
 */
using Engine.Core;

namespace FlipHaul.Stage;

/// <summary>Places one of its templates, picked uniformly, where it stands.</summary>
public sealed class DropP : Component
{
    /// <summary>
    /// Read once, in Start, so it must be filled before then.
    /// </summary>
    public List<ObjectTemplate> P = [];

    protected override void Start()
    {
        if (P.Count == 0)
        {
            Log.Warning($"{nameof(DropP)} on '{Name}' has no templates to drop.");
            return;
        }

        var template = P[StageRandom.Of(Engine).Range(0, P.Count)];
        Engine.Instantiate(template, Transform.Position, Transform.Rotation);
    }
}
