using System.Runtime.CompilerServices;
using Engine.Core;
using Net.Sessions;
using Net.Transport;

namespace Net.Objects;

/// <summary>
/// A component of a networked object. Its networked properties live in a state block of
/// <see cref="WordCount"/> 32-bit words that the host replicates; a property reads and writes its
/// words through the helpers below, which fail outside the spawned lifetime. Remote calls are
/// registered by number and sent with <see cref="SendRpc"/>.
/// </summary>
public abstract class NetworkedComponent : Component
{
    public const int MaxRpcNumber = 255;
    public const int MaxRpcArgumentBytes = 4096;

    private List<(int First, int Count, Action Handler)> _watchers = [];
    private Dictionary<int, RpcDefinition> _rpcs = [];
    private NetworkedObject? _object;

    /// <summary>The networked object this component belongs to.</summary>
    public NetworkedObject? Object => _object ??= GetComponentInParent<NetworkedObject>();

    public SessionHandle? Runner => Object?.Runner;

    public bool HasStateAuthority => Object is { HasStateAuthority: true };

    public bool HasInputAuthority => Object is { HasInputAuthority: true };

    /// <summary>Size of this component's state block in words.</summary>
    public virtual int WordCount => 0;

    internal int WordOffset { get; private set; }

    /// <summary>
    /// Whether word <paramref name="word"/> of this block changes nearly every tick (a speed, say)
    /// and only its newest value matters: such a word goes with the unreliable per-tick states,
    /// coded against a tick the client acknowledged, instead of in the reliable frames. A word
    /// whose every change must arrive (a lap, a finish, a count) must not be one.
    /// </summary>
    public virtual bool IsSentEveryTick(int word) => false;

    internal IReadOnlyDictionary<int, RpcDefinition> Rpcs => _rpcs;

    /// <summary>On every machine, once the object is spawned there; networked properties are readable from here on.</summary>
    public virtual void Spawned()
    {
    }

    /// <summary>On every machine, when the object is despawned there; properties are still readable during this call.</summary>
    public virtual void Despawned()
    {
    }

    /// <summary>On every machine, when the host gave the object's input to another player.</summary>
    public virtual void InputAuthorityChanged()
    {
    }

    /// <summary>Each network tick, on every machine, while spawned.</summary>
    public virtual void NetworkTick()
    {
    }

    /// <summary>After each rendered frame, while spawned.</summary>
    public virtual void NetworkRender()
    {
    }

    /// <summary>
    /// On a client, each fixed step for the objects this machine has input authority over, after
    /// its input for the step went to the host and the host's frames due were applied: the moment
    /// to move the object at once from its own input (<see cref="TryGetInput{T}"/>) instead of
    /// waiting for the host's state. <see cref="Sessions.SessionHandle.InputSequence"/> numbers the input.
    /// </summary>
    public virtual void PredictTick()
    {
    }

    /// <summary>This machine's input record for the current tick from the object's input authority.</summary>
    public bool TryGetInput<T>(out T input) where T : unmanaged
    {
        input = default;
        return Object is { IsValid: true } obj && obj.Runner!.TryGetInputOf(obj.InputAuthority, out input);
    }

    /// <summary>Clones get their own handler tables: a shared one would route calls to another instance.</summary>
    protected override void OnCloned()
    {
        _watchers = [];
        _rpcs = [];
        _object = null;
    }

    /// <summary>Change handlers are registered in Spawned, so a pooled instance forgets them when despawned.</summary>
    internal void ForgetWatchers() => _watchers.Clear();

    internal void BindTo(NetworkedObject owner, int offset)
    {
        _object = owner;
        WordOffset = offset;
    }

    /// <summary>Calls each handler once whose words overlap any of the changed runs (object word indices).</summary>
    internal void NotifyChanged(IReadOnlyList<(int Start, int Count)> runs)
    {
        foreach (var (watchFirst, watchCount, handler) in _watchers.ToArray())
        {
            var first = WordOffset + watchFirst;
            if (runs.Any(r => r.Start < first + watchCount && first < r.Start + r.Count))
            {
                Runner?.Guard(this, "change notification", _ => handler());
            }
        }
    }

    internal int ReadWordAt(int word, string property) => Block(property)[WordOffset + CheckWord(word, property)];

    internal void WriteWordAt(int word, int value, string property)
    {
        var words = Block(property);
        if (HasStateAuthority)
        {
            words[WordOffset + CheckWord(word, property)] = value;
        }
    }

    /// <summary>Reads every argument and checks that nothing follows them before the call does anything, so a malformed call has no effect.</summary>
    internal void InvokeRpc(RpcDefinition rpc, byte[] arguments)
    {
        var reader = new PacketReader(arguments);
        var act = rpc.Read(reader);
        reader.ExpectEnd();
        act();
    }

    /// <summary>Call from Spawned: calls <paramref name="handler"/> on every machine whose words [first, first + count) changed.</summary>
    protected void WatchWords(int first, int count, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _watchers.Add((first, count, handler));
    }

    /// <summary>
    /// Registers remote call <paramref name="number"/> (1 to 255). <paramref name="read"/> reads
    /// every argument and gives back what the call does; that runs only once the arguments were
    /// read whole with nothing after them, so a malformed call has no effect.
    /// </summary>
    /// <param name="rate">How often one player may make the call; the host drops a sender's calls over it (and tells the log).</param>
    protected void RegisterRpc(int number, string name, RpcSources source, RpcTargets target, Func<PacketReader, Action> read, RpcRate? rate = null)
    {
        if (number is < 1 or > MaxRpcNumber)
        {
            throw new ArgumentOutOfRangeException(nameof(number), number, $"Remote calls are numbered 1 to {MaxRpcNumber}.");
        }

        _rpcs[number] = new RpcDefinition(number, name, source, target, read ?? throw new ArgumentNullException(nameof(read)), rate);
    }

    /// <summary>Sends remote call <paramref name="number"/>; false when this machine may not send it.</summary>
    protected bool SendRpc(int number, Action<PacketWriter>? writeArguments = null)
    {
        if (!_rpcs.TryGetValue(number, out var rpc))
        {
            throw new InvalidOperationException($"{GetType().Name} has no remote call {number}.");
        }

        var obj = Object;
        if (obj is not { IsValid: true })
        {
            Log.Warning($"{GetType().Name}.{rpc.Name} was not sent: '{Name}' is not spawned");
            return false;
        }

        var allowed = rpc.Source == RpcSources.InputAuthority ? obj.HasInputAuthority : obj.HasStateAuthority;
        if (!allowed)
        {
            Log.Warning($"{GetType().Name}.{rpc.Name} refused: the local simulation may not send it ('{Name}' is owned by {obj.InputAuthority})");
            return false;
        }

        var writer = new PacketWriter();
        writeArguments?.Invoke(writer);
        if (writer.Length > MaxRpcArgumentBytes)
        {
            Log.Error($"{GetType().Name}.{rpc.Name} was not sent: {writer.Length} bytes of arguments exceed {MaxRpcArgumentBytes}");
            return false;
        }

        obj.Runner!.DispatchRpc(this, rpc, writer.ToArray());
        return true;
    }

    protected int ReadInt(int word, [CallerMemberName] string property = "") => ReadWordAt(word, property);

    protected void WriteInt(int word, int value, [CallerMemberName] string property = "") => WriteWordAt(word, value, property);

    protected bool ReadBool(int word, [CallerMemberName] string property = "") => ReadWordAt(word, property) != 0;

    protected void WriteBool(int word, bool value, [CallerMemberName] string property = "") => WriteWordAt(word, value ? 1 : 0, property);

    /// <summary>A float stored as a whole number of <paramref name="resolution"/> steps.</summary>
    protected float ReadFloat(int word, float resolution, [CallerMemberName] string property = "") => ReadWordAt(word, property) * resolution;

    protected void WriteFloat(int word, float value, float resolution, [CallerMemberName] string property = "")
    {
        var steps = Math.Round(value / resolution);
        WriteWordAt(word, (int)Math.Clamp(steps, int.MinValue, int.MaxValue), property);
    }

    /// <summary>A float kept exactly, as its 32 bits.</summary>
    protected float ReadExactFloat(int word, [CallerMemberName] string property = "") =>
        BitConverter.Int32BitsToSingle(ReadWordAt(word, property));

    protected void WriteExactFloat(int word, float value, [CallerMemberName] string property = "") =>
        WriteWordAt(word, BitConverter.SingleToInt32Bits(value), property);

    protected TickTimer ReadTimer(int word, [CallerMemberName] string property = "") => new(ReadWordAt(word, property));

    protected void WriteTimer(int word, TickTimer timer, [CallerMemberName] string property = "") => WriteWordAt(word, timer.TargetTick, property);

    /// <summary>Text of up to <paramref name="capacity"/> characters: a length word, then one word per character.</summary>
    protected string ReadText(int word, int capacity, [CallerMemberName] string property = "")
    {
        var length = Math.Clamp(ReadWordAt(word, property), 0, capacity);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)(ReadWordAt(word + 1 + i, property) & 0xFFFF);
        }

        return new string(chars);
    }

    /// <summary>Writes text cut to <paramref name="capacity"/> characters; unused character words become 0.</summary>
    protected void WriteText(int word, int capacity, string? value, [CallerMemberName] string property = "")
    {
        var text = NetworkedText.Fit(value, capacity);
        WriteWordAt(word, text.Length, property);
        for (var i = 0; i < capacity; i++)
        {
            WriteWordAt(word + 1 + i, i < text.Length ? text[i] : 0, property);
        }
    }

    protected NetworkedArray ReadArray(int word, int length, [CallerMemberName] string property = "")
    {
        Block(property);
        CheckWord(word + length - 1, property);
        return new NetworkedArray(this, word, length, property);
    }

    /// <summary>A reference to a networked component: the object id word and the component's index plus one.</summary>
    protected T? ReadReference<T>(int word, [CallerMemberName] string property = "") where T : NetworkedComponent
    {
        var id = unchecked((uint)ReadWordAt(word, property));
        var index = ReadWordAt(word + 1, property) - 1;
        return Runner!.TryFindObject(id, out var target) && index >= 0 && index < target.NetworkedComponents.Count
            ? target.NetworkedComponents[index] as T
            : null;
    }

    protected void WriteReference(int word, NetworkedComponent? target, [CallerMemberName] string property = "")
    {
        var valid = target is not null && target.Object is { IsValid: true } && target.Object.Runner == Runner;
        WriteWordAt(word, valid ? unchecked((int)target!.Object!.Id) : 0, property);
        WriteWordAt(word + 1, valid ? IndexIn(target!) + 1 : 0, property);
    }

    private static int IndexIn(NetworkedComponent target)
    {
        var list = target.Object!.NetworkedComponents;
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], target))
            {
                return i;
            }
        }

        return -1;
    }

    private int[] Block(string property)
    {
        var obj = _object ?? Object;
        if (obj is not { IsValid: true })
        {
            throw new InvalidOperationException(
                $"Error when accessing {GetType().Name}.{property}. Networked properties can only be accessed when Spawned() has been called.");
        }

        return obj.Words;
    }

    private int CheckWord(int word, string property) =>
        (uint)word < (uint)WordCount
            ? word
            : throw new InvalidOperationException($"{GetType().Name}.{property} uses word {word} outside its state block of {WordCount} words.");
}
