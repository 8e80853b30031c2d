using Engine.Mathematics;
using Net.Objects;

namespace Net.Physics;

/// <summary>
/// Replicates a 2D body from the host: position, rotation (accumulated degrees) and velocities,
/// each tick. Clients place the body between the last two received ticks so motion stays smooth
/// at the frame rate; a teleport jumps instead of sliding.
/// </summary>
public sealed class NetworkedRigidbody2D : NetworkedComponent
{
    private const int PositionX = 0;
    private const int PositionY = 1;
    private const int RotationWord = 2;
    private const int VelocityX = 3;
    private const int VelocityY = 4;
    private const int AngularVelocityWord = 5;
    private const int TeleportCount = 6;

    private Sample _previous;
    private Sample _latest;
    private double _latestAt;
    private int _seenTeleports;

    public override int WordCount => 7;

    /// <summary>The body this component replicates; found on the same object when not set.</summary>
    public IRigidbodyState2D? Body { get; set; }

    /// <summary>The position held in the networked state of the current tick.</summary>
    public Vec2 NetworkedPosition => new(ReadExactFloat(PositionX), ReadExactFloat(PositionY));

    /// <summary>The rotation held in the networked state of the current tick, in accumulated degrees.</summary>
    public float NetworkedRotation => ReadExactFloat(RotationWord);

    public Vec2 NetworkedVelocity => new(ReadExactFloat(VelocityX), ReadExactFloat(VelocityY));

    public float NetworkedAngularVelocity => ReadExactFloat(AngularVelocityWord);

    public override void Spawned()
    {
        Body ??= GetComponent<IRigidbodyState2D>();
        WatchWords(0, WordCount, OnStateReceived);
        if (HasStateAuthority)
        {
            Capture();
        }
        else
        {
            _latest = _previous = Current();
            _seenTeleports = ReadInt(TeleportCount);
        }
    }

    /// <summary>Host: puts the body somewhere at once; clients jump there too.</summary>
    public void Teleport(Vec2 position, float rotation)
    {
        if (!HasStateAuthority || Body is null)
        {
            return;
        }

        Body.Teleport(position, rotation);
        WriteInt(TeleportCount, ReadInt(TeleportCount) + 1);
        Capture();
    }

    public override void NetworkTick()
    {
        if (HasStateAuthority)
        {
            Capture();
        }
    }

    public override void NetworkRender()
    {
        if (HasStateAuthority || Body is null)
        {
            return;
        }

        var t = (float)Math.Clamp((Time.RealtimeAsDouble - _latestAt) / Runner!.TickDuration, 0, 1);
        Body.Teleport(_previous.Position + ((_latest.Position - _previous.Position) * t), _previous.Rotation + ((_latest.Rotation - _previous.Rotation) * t));
        Body.Velocity = _latest.Velocity;
        Body.AngularVelocity = _latest.AngularVelocity;
    }

    private void Capture()
    {
        if (Body is null)
        {
            return;
        }

        WriteExactFloat(PositionX, Body.Position.X);
        WriteExactFloat(PositionY, Body.Position.Y);
        WriteExactFloat(RotationWord, Body.Rotation);
        WriteExactFloat(VelocityX, Body.Velocity.X);
        WriteExactFloat(VelocityY, Body.Velocity.Y);
        WriteExactFloat(AngularVelocityWord, Body.AngularVelocity);
    }

    private void OnStateReceived()
    {
        if (HasStateAuthority)
        {
            return;
        }

        var teleports = ReadInt(TeleportCount);
        _previous = teleports != _seenTeleports ? Current() : _latest;
        _seenTeleports = teleports;
        _latest = Current();
        _latestAt = Time.RealtimeAsDouble;
    }

    private Sample Current() => new(NetworkedPosition, NetworkedRotation, NetworkedVelocity, NetworkedAngularVelocity);

    private readonly record struct Sample(Vec2 Position, float Rotation, Vec2 Velocity, float AngularVelocity);
}
