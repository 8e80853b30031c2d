using Engine.Core;
using Engine.Mathematics;
using FlipHaul.Content;
using FlipHaul.Online.Match;
using FlipHaul.Online.Timing;
using Net.Objects;
using Net.Physics;
using Net.Sessions;

namespace FlipHaul.Online.Race;

/// <summary>
/// One car's race progress, kept by the host: the lap being driven, the tick each lap ended, the
/// start and end ticks and the last checkpoint passed in order. Only the host counts checkpoints
/// and laps; the other machines receive the result.
/// </summary>
public sealed class CarLapController : CarComponent
{
    /// <summary>Laps a race can hold; a game type has at most this many.</summary>
    public const int MaxLaps = 5;

    private static readonly WordLayout Words = new();

    public NetworkedRigidbody2D? nrb;

    public event Action<int, int>? OnLapChanged;

    public override StateLayout Layout => Words.Layout;

    public int Lap
    {
        get => Read(Words.Lap);
        set => Write(Words.Lap, value);
    }

    public NetworkedArray LapTicks => Read(Words.LapTicks);

    public int StartRaceTick
    {
        get => Read(Words.StartRaceTick);
        set => Write(Words.StartRaceTick, value);
    }

    public int EndRaceTick
    {
        get => Read(Words.EndRaceTick);
        set => Write(Words.EndRaceTick, value);
    }

    public int CheckpointIndex
    {
        get => Read(Words.CheckpointIndex);
        set => Write(Words.CheckpointIndex, value);
    }

    /// <summary>Centimetres to the next checkpoint when the race was closed with this car still driving; 0 before.</summary>
    public int DistanceLeft
    {
        get => Read(Words.DistanceLeft);
        set => Write(Words.DistanceLeft, value);
    }

    public bool HasFinished => EndRaceTick != 0;

    /// <summary>True once the race was closed with this car still driving.</summary>
    public bool DidNotFinish => !HasFinished && Track.Current(Engine) is { IsClosed: true };


    private GameType? GameType => SessionSettingsState.Of(Engine).Instance?.GameType;

    /// <summary>A session without a game type (a test start) races without laps, like practice.</summary>
    private bool IsPractice => GameType is not { } type || type.IsPracticeMode();

    private int LapCount => GameType?.lapCount ?? 0;

    public override void Spawned()
    {
        Watch(OnLapChangedCallback, Words.Lap);
        if (HasStateAuthority)
        {
            CheckpointIndex = -1;
        }

        if (IsPractice)
        {
            Enabled = false;
            return;
        }

        if (HasStateAuthority)
        {
            Lap = 1;
        }
    }

    protected override void Awake() => nrb = GetComponent<NetworkedRigidbody2D>();

    public override void OnRaceStart()
    {
        if (HasStateAuthority && StartRaceTick == 0)
        {
            StartRaceTick = Runner!.Tick;
        }
    }

    public void ProcessCheckpoint(Checkpoint checkpoint)
    {
        if (checkpoint is null || !HasStateAuthority)
        {
            return;
        }

        if (IsPractice)
        {
            CheckpointIndex = checkpoint.index;
        }
        else if (checkpoint.index == CheckpointIndex + 1)
        {
            CheckpointIndex++;
        }
    }

    /// <summary>
    /// A crossing with every checkpoint passed in order completes the lap. A finished car counts no
    /// more laps, and no lap beyond the five the state can hold is counted.
    /// </summary>
    public void ProcessFinishLine(FinishLine finishLine)
    {
        if (finishLine is null || !HasStateAuthority)
        {
            return;
        }

        if (!IsPractice)
        {
            var lastCheckpoint = (Track.Current(Engine)?.checkpoints.Length ?? 0) - 1;
            if ((CheckpointIndex != lastCheckpoint && !finishLine.debug) || Lap is < 1 or > MaxLaps || HasFinished || DidNotFinish)
            {
                return;
            }

            var tick = Runner!.Tick;
            var lapTicks = LapTicks;
            lapTicks[Lap - 1] = tick;
            Lap++;
            if (Lap == LapCount + 1)
            {
                EndRaceTick = tick;
            }
        }

        CheckpointIndex = -1;
    }

    public override void OnLapCompleted(int lap, bool isFinish)
    {
        if (isFinish)
        {
            if (HasInputAuthority)
            {
                Car?.ShowRaceEnd();
            }

            if (HasStateAuthority)
            {
                if (Car?.Controller?.RoomUser is { } player)
                {
                    player.HasFinished = true;
                }

                if (EndRaceTick == 0)
                {
                    EndRaceTick = Runner!.Tick;
                }
            }
        }

        CarRoster.Of(Engine).RaiseRaceCompleted(this);
    }

    /// <summary>
    /// Host: puts the car back at its last checkpoint, or at the finish line before the first one of
    /// the lap. False when nothing was moved (not the host, or no place to go back to).
    /// </summary>
    public bool ResetToCheckpoint()
    {
        var track = Track.Current(Engine);
        var index = CheckpointIndex;
        Component? target = index == -1 ? track?.finishLine : track is not null && index >= 0 && index < track.checkpoints.Length ? track.checkpoints[index] : null;
        if (target is null || nrb is null || !HasStateAuthority)
        {
            return false;
        }

        var position = target.Transform.Position;
        nrb.Teleport(new Vec2(position.X, position.Y), NearestTurn(target.Transform.Angle, nrb.NetworkedRotation));
        return true;
    }

    /// <summary>
    /// <paramref name="angle"/> (0 to 360) as the rotation nearest the body's accumulated one: a
    /// truck put back at a place tilted -5 degrees turns by -5, not by 355, which would also count as
    /// a flip.
    /// </summary>
    public static float NearestTurn(float angle, float rotation) =>
        angle + (MathF.Round((rotation - angle) / 360f) * 360f);

    /// <summary>
    /// Seconds since the start: up to the finish for a finished car, up to now for a running one, now
    /// being the host's clock as this machine estimates it, so a client's race clock runs on through
    /// a gap in the host's states.
    /// </summary>
    public float GetTotalRaceTime()
    {
        if (Runner is not { IsRunning: true } runner || StartRaceTick == 0)
        {
            return 0f;
        }

        var end = EndRaceTick != 0 ? EndRaceTick : Track.Current(Engine) is { IsClosed: true } track ? track.ClosedTick : runner.HostTickNow;
        return (float)(Math.Max(0, end - StartRaceTick) * runner.TickDuration);
    }

    private void OnLapChangedCallback()
    {
        var lapCount = LapCount;
        var lap = Lap;
        var isFinish = !IsPractice && lap == lapCount + 1;
        foreach (var part in GameObject.GetComponentsInChildren<CarComponent>(includeInactive: true))
        {
            Guarded($"{part.GetType().Name}.OnLapCompleted", () => part.OnLapCompleted(lap, isFinish));
        }

        foreach (var handler in OnLapChanged?.GetInvocationList().Cast<Action<int, int>>() ?? [])
        {
            Guarded("CarLapController.OnLapChanged handler", () => handler(lap, lapCount));
        }
    }

    private void Guarded(string what, Action action)
    {
        try
        {
            action();
        }
#pragma warning disable CA1031 // one faulty listener must not keep the others from the lap
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Error($"Exception in {what} on '{Name}': {e}");
        }
    }

    private sealed class WordLayout
    {
        public readonly StateInt Lap;
        public readonly StateWords LapTicks;
        public readonly StateInt StartRaceTick;
        public readonly StateInt EndRaceTick;
        public readonly StateInt CheckpointIndex;
        public readonly StateInt DistanceLeft;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(CarLapController));
            Lap = words.Int(nameof(Lap));
            LapTicks = words.Words(nameof(LapTicks), MaxLaps, "lap end ticks");
            StartRaceTick = words.Int(nameof(StartRaceTick));
            EndRaceTick = words.Int(nameof(EndRaceTick));
            CheckpointIndex = words.Int(nameof(CheckpointIndex));
            DistanceLeft = words.Int(nameof(DistanceLeft));
            Layout = words.Build();
        }
    }
}
