using LiteNetLib;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// The body stream. Each tick the host sends every client the states of the replicated bodies,
/// quantised and bit-packed (<see cref="BodyStateCodec"/>), unreliably, as changes against the
/// newest tick that client acknowledged (whole when it acknowledged none the host still holds).
/// A lost datagram costs nothing but its own tick: the next one is coded against a tick the client
/// has. Clients acknowledge the newest complete tick with each input. Events that must arrive
/// (spawns, despawns, remote calls) and state words stay in the reliable frames.
/// </summary>
public sealed partial class SessionHandle
{
    /// <summary>Ticks of sent states the host keeps per client as baselines.</summary>
    internal const int HostBodyTicks = 32;

    /// <summary>Ticks of received states a client keeps: more than the host codes against.</summary>
    internal const int ClientBodyTicks = 64;

    /// <summary>Bodies in one datagram: whole, each takes 25 bytes at most, so a part stays under a kilobyte.</summary>
    internal const int BodiesPerPart = 36;

    internal const int MaxBodyParts = 16;

    private readonly SortedDictionary<uint, IReplicatedBody> _bodies = [];
    private readonly BodyStateHistory _receivedBodies = new(ClientBodyTicks);
    private int _bodyAckTick;
    private int _toldBodyAckTick;
    private bool _toldTooManyBodies;

    /// <summary>Bits of body states this machine sent (host) since the session started, the yardstick of the stream's size.</summary>
    public long BodyStateBitsSent { get; private set; }

    /// <summary>Bits the same states would take whole, each body in its full fixed-point width: what the stream is measured against.</summary>
    public long BodyStateWholeBits { get; private set; }

    internal void AddBody(uint id, IReplicatedBody body)
    {
        if (!_bodies.TryAdd(id, body) && !ReferenceEquals(_bodies[id], body))
        {
            Log.Error($"Object {id} replicates a second body; only the first is sent");
        }
    }

    internal void RemoveBody(uint id, IReplicatedBody body)
    {
        if (_bodies.TryGetValue(id, out var known) && ReferenceEquals(known, body))
        {
            _bodies.Remove(id);
        }
    }

    /// <summary>Host: this tick's body states to every client.</summary>
    private void SendBodyStates()
    {
        if (_bodies.Count == 0 || _remotes.Count == 0)
        {
            return;
        }

        var states = _bodies.Select(b => (b.Key, b.Value.CapturedState)).ToList();
        if (states.Count > BodiesPerPart * MaxBodyParts)
        {
            if (!_toldTooManyBodies)
            {
                Log.Error($"{states.Count} replicated bodies: only the first {BodiesPerPart * MaxBodyParts} are sent");
                _toldTooManyBodies = true;
            }

            states.RemoveRange(BodiesPerPart * MaxBodyParts, states.Count - (BodiesPerPart * MaxBodyParts));
        }

        var parts = states.Chunk(BodiesPerPart).ToList();
        foreach (var remote in _remotes.Values)
        {
            SendBodyStates(remote, parts);
        }
    }

    private void SendBodyStates(RemotePlayer remote, List<(uint, QuantizedBody2D)[]> parts)
    {
        var age = Tick - remote.AckedBodyTick;
        var baseline = remote.AckedBodyTick > 0 && age < HostBodyTicks ? remote.BodyHistory.Find(remote.AckedBodyTick) : null;
        for (var part = 0; part < parts.Count; part++)
        {
            var bits = new BitWriter();
            BodyStateCodec.Write(bits, parts[part], baseline, baseline is null ? 0 : age, TickDuration);
            var message = new PacketWriter().Byte((byte)SessionMessage.BodyStates).VarUInt((uint)Tick)
                .VarUInt(baseline is null ? 0u : (uint)age).Byte((byte)((part << 4) | (parts.Count - 1)))
                .VarUInt((uint)remote.ReflectedSequence);
            message.Data.Put(bits.ToArray());
            _endpoint?.Send(remote.Peer, message, DeliveryMethod.Unreliable);
            remote.BodyHistory.Add(Tick, part, parts.Count, parts[part]);
            BodyStateBitsSent += bits.BitLength;
            BodyStateWholeBits += BodyStateCodec.CountBits + (parts[part].Length * BodyStateCodec.WholeBodyBits);
        }
    }

    /// <summary>Client without input: the acknowledgement alone, when there is a newer tick to tell of.</summary>
    private void SendBodyAck()
    {
        if (_bodyAckTick <= _toldBodyAckTick || _host is null)
        {
            return;
        }

        _toldBodyAckTick = _bodyAckTick;
        _endpoint?.Send(_host, new PacketWriter().Byte((byte)SessionMessage.BodyAck).Byte((byte)_bodyAckTick), DeliveryMethod.Unreliable);
    }

    /// <summary>
    /// Host: a client's input message names the newest tick of body states it holds whole, by the
    /// tick's low byte: the host takes the newest tick it reached with that byte, and only a tick it
    /// sent that client and still keeps counts (anything else leaves the client on whole states).
    /// </summary>
    private void ReadBodyAck(RemotePlayer remote, PacketReader reader)
    {
        var low = reader.ReadByte();
        var tick = Tick - ((Tick - low) & 0xFF);
        if (tick > remote.AckedBodyTick && remote.BodyHistory.Find(tick) is not null)
        {
            remote.AckedBodyTick = tick;
        }
    }

    /// <summary>Client: decodes one datagram of body states, keeps it as a baseline and hands each body its state.</summary>
    private void ReadBodyStates(PacketReader reader)
    {
        var tick = reader.ReadVarCount(int.MaxValue, "Tick");
        var age = reader.ReadVarCount(HostBodyTicks - 1, "Baseline age");
        var partByte = reader.ReadByte();
        var (part, parts) = (partByte >> 4, (partByte & 0xF) + 1);
        if (part >= parts)
        {
            throw new MalformedMessageException($"Part {part} of {parts}.");
        }

        var acked = reader.ReadVarCount(int.MaxValue, "Input sequence");
        if (acked > _inputSequence)
        {
            throw new MalformedMessageException($"Input {acked} acknowledged, but only {_inputSequence} were sent.");
        }

        Dictionary<uint, QuantizedBody2D>? baseline = null;
        if (age > 0 && (baseline = _receivedBodies.Find(tick - age)) is null)
        {
            throw new MalformedMessageException($"Body states of tick {tick} against tick {tick - age}, which this client does not hold.");
        }

        var bytes = reader.ReadRest();
        var bodies = BodyStateCodec.Read(new BitReader(bytes, 0, bytes.Length), baseline, age, TickDuration);
        if (_receivedBodies.Add(tick, part, parts, bodies) && tick > _bodyAckTick)
        {
            _bodyAckTick = tick;
        }

        foreach (var (id, state) in bodies)
        {
            if (_bodies.TryGetValue(id, out var body))
            {
                body.ReceiveState(tick, acked, state);
            }
        }
    }
}
