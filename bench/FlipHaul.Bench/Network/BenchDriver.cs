using Engine.Physics;
using Net.Objects;

namespace FlipHaul.Bench.Network;

/// <summary>On the host, steers its body round a circle at 8 units per second while it spins, so every state word changes each tick.</summary>
internal sealed class BenchDriver : NetworkedComponent
{
    public override void NetworkTick()
    {
        if (!HasStateAuthority || GetComponent<Rigidbody2D>() is not { } body)
        {
            return;
        }

        var angle = (Runner!.Tick * Runner.TickDuration) + Object!.InputAuthority.Value;
        body.Velocity = new Engine.Mathematics.Vec2(MathF.Cos(angle) * 8f, MathF.Sin(angle) * 8f);
        body.AngularVelocity = 180f;
    }
}
