using Net.Objects;
using Net.Sessions;

namespace NetProbe;

/// <summary>
/// One player's counter. Its owner sends the count it wants as its tick input; the host takes it
/// into the networked count, which every machine sees change. The owner also greets everyone once
/// with a remote call.
/// </summary>
internal sealed class ProbeCounter : NetworkedComponent
{
    private const int GreetCall = 1;

    private static readonly WordLayout Words = new();

    public override StateLayout Layout => Words.Layout;

    public int Count
    {
        get => Read(Words.Count);
        set => Write(Words.Count, value);
    }

    public PlayerId Owner => Object!.InputAuthority;

    /// <summary>The probe on the session's object, told of every change and greeting.</summary>
    private ProbeRun? Probe => Runner?.GetComponent<ProbeRun>();

    public override void Spawned()
    {
        Watch(() => Probe?.OnCounterChanged(this), Words.Count);
        RegisterRpc(GreetCall, "RPC_Greet", RpcSources.InputAuthority, RpcTargets.All, reader =>
        {
            var text = reader.ReadText(256);
            return () => Probe?.OnGreeted(this, text);
        });
    }

    public bool Greet(string text) => SendRpc(GreetCall, writer => writer.Text(text, 256));

    public override void NetworkTick()
    {
        if (HasStateAuthority && TryGetInput(out int wanted) && wanted > Count)
        {
            Count = wanted;
        }
    }

    private sealed class WordLayout
    {
        public readonly StateInt Count;
        public readonly StateLayout Layout;

        public WordLayout()
        {
            var words = new StateLayoutBuilder(nameof(ProbeCounter));
            Count = words.Int(nameof(Count));
            Layout = words.Build();
        }
    }
}
