using System.Security.Cryptography;
using System.Text;
using Engine.Core;
using FlipHaul.Online.Players;
using Net.Sessions;

namespace FlipHaul.Online.Session;

/// <summary>
/// Host: the places of players whose game dropped out of a running race. Their record and truck
/// stay (laps, checkpoint and times with them), given to no player, for a grace period; a game
/// that connects again with the player's secret gets both back, and when the time is up they go.
/// </summary>
public sealed class RaceSeats : EngineSubsystem
{
    /// <summary>How long a dropped player's truck waits for it.</summary>
    public const float GraceSeconds = 60f;

    private readonly List<Seat> _seats = [];

    public IReadOnlyList<RoomPlayer> Kept => [.. _seats.Select(s => s.Record)];

    public static RaceSeats Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.GetOrAddSubsystem<RaceSeats>();
    }

    /// <summary>
    /// Keeps the place of <paramref name="player"/>, who left: only a player with a truck in the
    /// race that gave a secret can come back. False when there is nothing to keep.
    /// </summary>
    public bool Keep(SessionHandle runner, PlayerId player, float graceSeconds = GraceSeconds)
    {
        ArgumentNullException.ThrowIfNull(runner);
        var record = RoomPlayerRoster.Of(runner.Engine).Players.FirstOrDefault(p => p.Object is { IsValid: true } obj && obj.InputAuthority == player);
        if (!runner.IsServer || record is null || record.RejoinKey.Length == 0 || record.Kart is not { Object: { IsValid: true } car })
        {
            return false;
        }

        runner.SetInputAuthority(record.Object, PlayerId.None);
        runner.SetInputAuthority(car, PlayerId.None);
        record.IsAway = true;
        _seats.Add(new Seat(record, record.RejoinKey, runner.Tick + (int)Math.Ceiling(graceSeconds / runner.TickDuration)));
        runner.Engine.Log.Info($"Keeping {record.Username}'s truck for {graceSeconds:0} s");
        return true;
    }

    /// <summary>True when <paramref name="token"/> is the secret of a kept place (the host lets that game in).</summary>
    public bool Holds(byte[] token) => Find(token) is not null;

    /// <summary>
    /// True when <paramref name="token"/> is the secret of a player still in the race: its game
    /// came back before the host noticed it had gone, and must wait for that.
    /// </summary>
    public static bool IsStillConnected(GameEngine engine, byte[] token) =>
        token is { Length: RoomPlayer.RejoinKeyLength }
        && RoomPlayerRoster.Of(engine).Players.Any(p => !p.IsAway && p.RejoinKey.Length == RoomPlayer.RejoinKeyLength
            && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(p.RejoinKey), token));

    /// <summary>Gives the kept place whose secret <paramref name="token"/> is to <paramref name="player"/>; false when none is.</summary>
    public bool Claim(SessionHandle runner, PlayerId player, byte[] token)
    {
        ArgumentNullException.ThrowIfNull(runner);
        if (Find(token) is not { } seat || !EngineObject.IsAlive(seat.Record) || seat.Record.Object is not { IsValid: true } obj)
        {
            return false;
        }

        _seats.Remove(seat);
        runner.SetInputAuthority(obj, player);
        if (seat.Record.Kart is { Object: { IsValid: true } car })
        {
            runner.SetInputAuthority(car, player);
        }

        seat.Record.IsAway = false;
        runner.Engine.Log.Info($"{seat.Record.Username} took the truck back as {player}");
        return true;
    }

    /// <summary>Removes the places whose time is up (all of them when <paramref name="all"/>), with their trucks.</summary>
    public void Expire(SessionHandle? runner, bool all = false)
    {
        foreach (var seat in _seats.ToArray())
        {
            if (!all && runner is not null && runner.Tick < seat.ExpiresAtTick && EngineObject.IsAlive(seat.Record))
            {
                continue;
            }

            _seats.Remove(seat);
            if (runner is { IsServer: true } && EngineObject.IsAlive(seat.Record) && seat.Record.Object is { IsValid: true } obj)
            {
                runner.Engine.Log.Info($"{seat.Record.Username} did not come back");
                if (seat.Record.Kart is { Object: { IsValid: true } car })
                {
                    runner.Despawn(car);
                }

                RoomPlayerRoster.Of(runner.Engine).Remove(seat.Record);
                runner.Despawn(obj);
            }
        }
    }

    /// <summary>Compared in constant time: a guess learns nothing from how long the answer takes.</summary>
    private Seat? Find(byte[]? token)
    {
        if (token is not { Length: RoomPlayer.RejoinKeyLength })
        {
            return null;
        }

        return _seats.FirstOrDefault(s => CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(s.Key), token));
    }

    private sealed record Seat(RoomPlayer Record, string Key, int ExpiresAtTick);
}
