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

    public override int WordCount => 1;

    public int Count
    {
        get => ReadInt(0);
        set => WriteInt(0, value);
    }

    public PlayerId Owner => Object!.InputAuthority;

    /// <summary>The probe on the session's object, told of every change and greeting.</summary>
    private ProbeRun? Probe => Runner?.GetComponent<ProbeRun>();

    public override void Spawned()
    {
        WatchWords(0, WordCount, () => Probe?.OnCounterChanged(this));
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
}
