using LiteNetLib;
using Net.Objects;
using Net.Transport;

namespace Net.Sessions;

/// <summary>
/// The per-tick states. Each tick the host sends every client one datagram (in parts when there
/// are many bodies) with the tick, its place among the reliable messages, the input it holds, the
/// states of the replicated bodies, quantised and bit-packed (<see cref="BodyStateCodec"/>), and the
/// objects' every-tick words (<see cref="TickStatesCodec"/>), unreliably, as changes against the
/// newest tick that client acknowledged (whole when it acknowledged none the host still holds).
/// A lost datagram costs nothing but its own tick: the next one is coded against a tick the client
/// has. Clients acknowledge the newest complete tick with each input. Events that must arrive
/// (spawns, despawns, remote calls) and the other state words stay reliable.
/// </summary>
public sealed partial class SessionHandle
{
    /// <summary>Ticks of sent states the host keeps per client as baselines.</summary>
    internal const int HostBodyTicks = 32;

    /// <summary>Ticks of received states a client keeps: more than the host codes against.</summary>
    internal const int ClientBodyTicks = 64;

    /// <summary>
    /// Bodies in one datagram: whole, each takes 22 bytes at most, so with the head (18 bytes at
    /// most) and the first part's every-tick words a datagram stays within the transport's
    /// smallest datagram of 1,024 bytes.
    /// </summary>
    internal const int BodiesPerPart = 32;

    internal const int MaxBodyParts = 16;

    /// <summary>Every-tick words in one tick, all objects together: whole, with their ids, 200 bytes at most beside the first part's bodies.</summary>
    internal const int EveryTickWordsPerTick = 32;

    private readonly SortedDictionary<uint, IReplicatedBody> _bodies = [];
    private readonly BodyStateHistory _receivedBodies = new(ClientBodyTicks);
    private int _bodyAckTick;
    private int _toldBodyAckTick;
    private bool _toldTooManyBodies;
    private bool _toldTooManyEveryTickWords;

    /// <summary>Bits of body states this machine sent (host) since the session started, the yardstick of the stream's size.</summary>
    public long BodyStateBitsSent { get; private set; }

    /// <summary>Bits of objects' every-tick words this machine sent (host): the other part of the states the stream carries.</summary>
    public long WordStateBitsSent { get; private set; }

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

    /// <summary>
    /// Host: this tick's unreliable states to every client, every tick (with no bodies too): the
    /// tick, its place among the reliable messages, the input it holds, the bodies and the objects'
    /// every-tick words.
    /// </summary>
    private void SendTickStates()
    {
        // Taken with no client too: the host's own change handlers hear of them here.
        var words = TakeEveryTickWords();
        if (_remotes.Count == 0)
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
        if (parts.Count == 0)
        {
            parts.Add([]);
        }

        foreach (var remote in _remotes.Values)
        {
            SendTickStates(remote, parts, words);
        }
    }

    private void SendTickStates(RemotePlayer remote, List<(uint, QuantizedBody2D)[]> parts, List<(uint Id, int[] Values)> words)
    {
        var age = Tick - remote.AckedBodyTick;
        var baseline = remote.AckedBodyTick > 0 && age <= TickStatesCodec.MaxAge ? remote.BodyHistory.FindEntry(remote.AckedBodyTick) : null;
        var held = remote.ReflectedSequence > 0 ? Tick - remote.ReflectedSince : 0;
        var older = baseline is not null && remote.PreviousAckedBodyTick > 0 && remote.AckedBodyTick - remote.PreviousAckedBodyTick <= TickStatesCodec.MaxAge
            ? remote.BodyHistory.FindEntry(remote.PreviousAckedBodyTick)
            : null;
        var trendAge = older is null ? 0 : remote.AckedBodyTick - older.Tick;
        var trend = older is null ? (WordTrend?)null : new WordTrend(older.Words, trendAge, age);
        for (var part = 0; part < parts.Count; part++)
        {
            var header = new TickStatesHeader(Tick, part, parts.Count, remote.ReliableSent, remote.ReflectedSequence, held, trendAge);
            var bits = new BitWriter();
            TickStatesCodec.WriteHeader(bits, header, baseline?.Header);
            var headerBits = bits.BitLength;
            BodyStateCodec.Write(bits, parts[part], baseline?.States, baseline is null ? 0 : age, TickDuration);
            var bodyBits = bits.BitLength - headerBits;
            if (part == 0)
            {
                TickStatesCodec.WriteWords(bits, words, baseline?.Words, trend);
            }

            var message = new PacketWriter().Byte((byte)SessionMessage.TickStates);
            message.Data.Put(bits.ToArray());
            _endpoint?.Send(remote.Peer, message, DeliveryMethod.Unreliable);
            remote.BodyHistory.Add(header, parts[part], part == 0 ? words.ToDictionary(w => w.Id, w => w.Values) : null);
            BodyStateBitsSent += bodyBits;
            WordStateBitsSent += bits.BitLength - headerBits - bodyBits;
            BodyStateWholeBits += BodyStateCodec.CountBits + (parts[part].Length * BodyStateCodec.WholeBodyBits);
        }
    }

    /// <summary>
    /// Host: the every-tick words of the objects that have them, as sent this tick; the host takes
    /// them as its replica's and tells its own change handlers of the ones that moved.
    /// </summary>
    private List<(uint Id, int[] Values)> TakeEveryTickWords()
    {
        var taken = new List<(uint Id, int[] Values)>();
        var total = 0;
        foreach (var obj in _objectOrder.Where(o => o.IsValid && o.EveryTickWords.Length > 0).OrderBy(o => o.Id))
        {
            if (total + obj.EveryTickWords.Length > EveryTickWordsPerTick || obj.EveryTickWords.Length > TickStatesCodec.MaxWordsPerObject)
            {
                WarnEveryTickLimit(obj);
                continue;
            }

            total += obj.EveryTickWords.Length;

            var values = obj.EveryTickWords.Select(w => obj.Words[w]).ToArray();
            taken.Add((obj.Id, values));
            TakeEveryTickWords(obj, values);
        }

        return taken;
    }

    /// <summary>Sets an object's every-tick words and its replica's to <paramref name="values"/> and tells the handlers of those that changed.</summary>
    private static void TakeEveryTickWords(NetworkedObject obj, int[] values)
    {
        var changed = new List<int>();
        for (var i = 0; i < values.Length; i++)
        {
            var word = obj.EveryTickWords[i];
            if (obj.Replica.Words[word] != values[i] || obj.Words[word] != values[i])
            {
                (obj.Words[word], obj.Replica.Words[word]) = (values[i], values[i]);
                changed.Add(word);
            }
        }

        obj.NotifyChanged(StateCodec.Runs(changed));
    }

    private void WarnEveryTickLimit(NetworkedObject obj)
    {
        if (!_toldTooManyEveryTickWords)
        {
            Log.Error($"Every-tick words of object {obj.Id} are not sent: at most {EveryTickWordsPerTick} such words a tick, {TickStatesCodec.MaxWordsPerObject} an object");
            _toldTooManyEveryTickWords = true;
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
            (remote.PreviousAckedBodyTick, remote.AckedBodyTick) = (remote.AckedBodyTick, tick);
        }
    }

    /// <summary>Client: the older acknowledged tick the head names, which this client must hold too.</summary>
    private WordTrend? TrendOf(TickStatesHeader header, BodyStateHistory.Entry? baseline, int age)
    {
        if (header.TrendAge == 0 || baseline is null)
        {
            return null;
        }

        var older = _receivedBodies.FindEntry(baseline.Tick - header.TrendAge)
            ?? throw new MalformedMessageException($"Words carried on from tick {baseline.Tick - header.TrendAge}, which this client does not hold.");
        return new WordTrend(older.Words, header.TrendAge, age);
    }

    /// <summary>
    /// Client: decodes one datagram of a tick's states, keeps it as a baseline, hands each body its
    /// state at once and queues the tick to run in its turn among the reliable messages.
    /// </summary>
    private void ReadTickStates(BitReader reader, double receivedAt)
    {
        var header = TickStatesCodec.ReadHeader(reader, low => _receivedBodies.FindByLowByte(low)?.Header, out var baselineHeader);
        var baseline = baselineHeader is { } b ? _receivedBodies.FindEntry(b.Tick) : null;
        var age = baseline is null ? 0 : header.Tick - baseline.Tick;
        if (header.AckedInput > _inputSequence)
        {
            throw new MalformedMessageException($"Input {header.AckedInput} acknowledged, but only {_inputSequence} were sent.");
        }

        var bodies = BodyStateCodec.ReadBodies(reader, baseline?.States, age, TickDuration);
        var words = header.Part == 0 ? TickStatesCodec.ReadWords(reader, baseline?.Words, TrendOf(header, baseline, age)) : null;
        reader.ExpectEnd();
        if (_receivedBodies.Add(header, bodies, words) && header.Tick > _bodyAckTick)
        {
            _bodyAckTick = header.Tick;
        }

        TimeRoundTrip(header, receivedAt);
        QueueTick(header, words);
        foreach (var (id, state) in bodies)
        {
            if (_bodies.TryGetValue(id, out var body))
            {
                body.ReceiveState(header.Tick, header.AckedInput, state);
            }
        }
    }
}
