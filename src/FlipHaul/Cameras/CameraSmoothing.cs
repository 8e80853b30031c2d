using Engine.Mathematics;

namespace FlipHaul.Cameras;

/// <summary>Critically damped smoothing towards a moving goal, as the follow camera uses it.</summary>
public static class CameraSmoothing
{
    /// <summary>
    /// Moves towards the target over <paramref name="deltaTime"/>; <paramref name="velocity"/> is the
    /// smoothing state. A smoothing time of 0 lands on the target at once.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        if (smoothTime <= 0f || deltaTime <= 0f)
        {
            velocity = Vec3.Zero;
            return smoothTime <= 0f ? target : current;
        }

        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var maxChange = maxSpeed * smoothTime;
        if (change.Length > maxChange)
        {
            change = change.Normalized * maxChange;
        }

        var goal = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var result = goal + (change + temp) * decay;
        if (Vec3.Dot(target - current, result - target) > 0f)
        {
            result = target;
            velocity = Vec3.Zero;
        }

        return result;
    }

    /// <summary>The same smoothing for one number.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var state = new Vec3(velocity, 0f, 0f);
        var result = SmoothDamp(new Vec3(current, 0f, 0f), new Vec3(target, 0f, 0f), ref state, smoothTime, deltaTime);
        velocity = state.X;
        return result.X;
    }
}
