namespace FlipHaul.Truck;

/// <summary>
/// Counts back flips (counter-clockwise) and front flips (clockwise) from the body's accumulated
/// rotation. Four windows move with the truck: a full turn past <see cref="rotMax"/> or
/// <see cref="rotMin"/> re-centres them and re-arms that direction; crossing <see cref="backRot"/>
/// or <see cref="frontRot"/> while armed scores one flip and disarms it.
/// </summary>
public sealed class FlipCounter
{
    public const float FullTurn = 360f;
    public const float ScoringTurn = 270f;

    public float rotMin = -FullTurn;
    public float rotMax = FullTurn;
    public float backRot = ScoringTurn;
    public float frontRot = -ScoringTurn;
    public bool backFCount = true;
    public bool frontFCount = true;

    /// <summary>A counter with both flips armed and its windows centred on a rotation (a truck put back upright).</summary>
    public static FlipCounter CentredOn(float rotation)
    {
        var counter = new FlipCounter();
        counter.Recentre(rotation);
        return counter;
    }

    /// <summary>Takes the body's rotation (degrees, not wrapped) and tells what it scored.</summary>
    public FlipKind Count(float rotation)
    {
        if (rotation >= rotMax)
        {
            backFCount = true;
            Recentre(rotation);
        }

        if (rotation <= rotMin)
        {
            frontFCount = true;
            Recentre(rotation);
        }

        if (rotation >= backRot && backFCount)
        {
            backFCount = false;
            return FlipKind.Back;
        }

        if (rotation <= frontRot && frontFCount)
        {
            frontFCount = false;
            return FlipKind.Front;
        }

        return FlipKind.None;
    }

    private void Recentre(float rotation)
    {
        rotMin = rotation - FullTurn;
        rotMax = rotation + FullTurn;
        backRot = rotation + ScoringTurn;
        frontRot = rotation - ScoringTurn;
    }
}
