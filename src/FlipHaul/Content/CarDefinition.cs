using Engine.Core;

namespace FlipHaul.Content;

/// <summary>A selectable car: the template spawned for the player and its ratings from 1 to 5.</summary>
public sealed class CarDefinition
{
    public const int MAX_STAT = 5;

    public string name = string.Empty;

    /// <summary>Template of the networked car spawned for a player who chose this car.</summary>
    public ObjectTemplate? prefab;

    public int speedStat;
    public int accelStat;
    public int turnStat;

    public float SpeedStat => (float)speedStat / MAX_STAT;

    public float AccelStat => (float)accelStat / MAX_STAT;

    public float TurnStat => (float)turnStat / MAX_STAT;
}
