/*
 * Gives the network tests a component whose state, input and remote calls can be inspected from
 * outside. The state properties read and write words of one layout shared by all instances, while
 * the lists and counters are ordinary members outside that layout, so each machine's copy keeps
 * its own. Spawned sets up the watch and the remote calls, and the tick methods then record inputs
 * and acknowledgements.
 */
using Net.Objects;

namespace Net.Tests;

/// <summary>A networked player record: a ready flag, a name of 32 characters, a score, a timer and two remote calls.</summary>
internal sealed class TestPlayer : NetworkedComponent
{
    public const int NameCapacity = 32;

    private static readonly WordLayout Words = new();

    public override StateLayout Layout => Words.Layout;

    public bool IsReady
    {
        get => Read(Words.IsReady);
        set => Write(Words.IsReady, value);
    }

    public string Username
    {
        get => Read(Words.Username);
        set => Write(Words.Username, value);
    }

    public int Score
    {
        get => Read(Words.Score);
        set => Write(Words.Score, value);
    }

    public TickTimer Countdown
    {
        get => Read(Words.Countdown);
        set => Write(Words.Countdown, value);
    }

    /// <summary>
    /// Counts runs of the watch, not changed fields: two fields changed by one update add one.
    /// </summary>
    public int Changes { get; private set; }

    public List<string> Chat { get; } = [];

    public List<uint> Inputs { get; } = [];

    public List<int> InputTicks { get; } = [];

    /// <summary>Owner's client: each prediction step's input number and input.</summary>
    public List<(int Sequence, uint Input)> Predicted { get; } = [];

    /// <summary>Other machines: each tick's number and the owner's input the host says it holds.</summary>
    public List<(int Tick, int Acked)> Acks { get; } = [];

    public int? ExpiredAtTick { get; private set; }

    public int SpawnedCalls { get; private set; }

    public int DespawnedCalls { get; private set; }

    public int AuthorityChanges { get; private set; }

    public override void InputAuthorityChanged() => AuthorityChanges++;

    public override void Spawned()
    {
        SpawnedCalls++;
        if (!Object!.IsSceneObject)
        {
            // Objects spawned at run time are kept across scene loads; scene objects stay with
            // their scene.
            Engine.DontDestroyOnLoad(GameObject);
        }

        Watch(() => Changes++, Words.IsReady, Words.Username);
        // The reader takes the value out of the message and returns the action that applies it.
        // The id and the read must match what RPC_ChangeReadyState sends.
        RegisterRpc(1, "RPC_ChangeReadyState", RpcSources.InputAuthority, RpcTargets.StateAuthority, r =>
        {
            var state = r.ReadBool();
            return () => IsReady = state;
        });
        // The text limit of 1024 must agree with the one in RPC_InGameMessage.
        RegisterRpc(2, "RPC_InGameMessage", RpcSources.InputAuthority, RpcTargets.All, r =>
        {
            var text = r.ReadText(1024);
            return () => Chat.Add(text);
        }, new RpcRate(3, 5));
    }

    public override void Despawned() => DespawnedCalls++;

    public bool RPC_ChangeReadyState(bool state) => SendRpc(1, w => w.Bool(state));

    public bool RPC_InGameMessage(string message) => SendRpc(2, w => w.Text(message, 1024));

    public override void PredictTick()
    {
        if (TryGetInput(out uint input))
        {
            Predicted.Add((Runner!.InputSequence, input));
        }
    }

    public override void NetworkTick()
    {
        if (!HasStateAuthority)
        {
            Acks.Add((Runner!.Tick, Runner.AckedInputSequence));
        }

        if (HasStateAuthority && TryGetInput(out uint input))
        {
            // Both lists grow together, so entry i of InputTicks is the tick of entry i of Inputs.
            Inputs.Add(input);
            InputTicks.Add(Runner!.Tick);
        }

        // Runs with or without state authority. The null check keeps the first tick at which the
        // timer was seen expired.
        if (ExpiredAtTick is null && Countdown.HasExpired(Runner!))
        {
            ExpiredAtTick = Runner!.Tick;
        }
    }

    private sealed class WordLayout
    {
        public readonly StateBool IsReady;
        public readonly StateText Username;
        public readonly StateInt Score;
        public readonly StateTimer Countdown;
        public readonly StateLayout Layout;

        /// <summary>
        /// The order of declaration fixes the offsets: the flag takes word 0, the name words 1 to
        /// 33 (a length and 32 characters), the score 34 and the timer 35. Build comes last because
        /// the builder refuses fields after it.
        /// </summary>
        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(TestPlayer));
            IsReady = words.Bool(nameof(IsReady));
            Username = words.Text(nameof(Username), NameCapacity);
            Score = words.Int(nameof(Score));
            Countdown = words.Timer(nameof(Countdown));
            Layout = words.Build();
        }
    }
}
