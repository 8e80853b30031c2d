namespace Hillwright.Data;

/// <summary>How one decoration kind is scattered in groups along endless ground.</summary>
public sealed class PrefabRule
{
    public float minRepeatDistance = 1f;
    public float maxRepeatDistance = 1f;
    public float minOffset;
    public float maxOffset;
    public float minPositionZ;
    public float maxPositionZ;

    /// <summary>Kept with the stored record; groups are always used.</summary>
    public bool groupEnabled;

    public int minGroupSize = 2;
    public int maxGroupSize = 2;
    public float groupSpacing = 1f;
}
