using Engine.Physics;
using FlipHaul.Driving;

namespace FlipHaul.Runs;

/// <summary>
/// A 64-bit FNV-1a hash of the exact bits of the truck's state: body and wheels (position,
/// rotation, velocities), the drive ramp, the engine and wheel losses and the run's counts. Two
/// runs with equal hashes at a step were, to the last bit, in the same place.
/// </summary>
public static class TruckStateHash
{
    private const ulong Offset = 14695981039346656037;
    private const ulong Prime = 1099511628211;

    public static ulong Of(CarControllerSolo truck)
    {
        var hash = Offset;
        Body(ref hash, truck.Body);
        Body(ref hash, truck.wheelAngularRr);
        Body(ref hash, truck.wheelAngularFr);
        Add(ref hash, truck.accel);
        Add(ref hash, (truck.engineBroke ? 1 : 0) | (truck.frWheelCrash ? 2 : 0) | (truck.rrWheelCrash ? 4 : 0));
        Add(ref hash, truck.backFlipTemp);
        Add(ref hash, truck.frontFlipTemp);
        Add(ref hash, truck.wreckingTemp);
        return hash;
    }

    private static void Body(ref ulong hash, Rigidbody2D? body)
    {
        if (body is null || !body)
        {
            Add(ref hash, -1);
            return;
        }

        Add(ref hash, body.Position.X);
        Add(ref hash, body.Position.Y);
        Add(ref hash, body.Rotation);
        Add(ref hash, body.Velocity.X);
        Add(ref hash, body.Velocity.Y);
        Add(ref hash, body.AngularVelocity);
    }

    private static void Add(ref ulong hash, float value) => Add(ref hash, BitConverter.SingleToInt32Bits(value));

    private static void Add(ref ulong hash, int value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * Prime;
        }
    }
}
