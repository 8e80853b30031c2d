using Engine.Core;
using Net.Sessions;
using Net.Transport;

namespace Net.Objects;

/// <summary>
/// A component of a networked object. Its networked properties live in a state block of
/// <see cref="WordCount"/> 32-bit words that the host replicates, declared once as the component's
/// <see cref="Layout"/>; a property reads and writes its fields through the helpers below, which
/// fail outside the spawned lifetime and for a field of another layout. Remote calls are
/// registered by number and sent with <see cref="SendRpc"/>.
/// </summary>
public abstract class NetworkedComponent : Component
{
    public const int MaxRpcNumber = 255;
    public const int MaxRpcArgumentBytes = 4096;

    private List<(StateField[] Fields, Action Handler)> _watchers = [];
    private Dictionary<int, RpcDefinition> _rpcs = [];
    private NetworkedObject? _object;

    /// <summary>The networked object this component belongs to.</summary>
    public NetworkedObject? Object => _object ??= GetComponentInParent<NetworkedObject>();

    public SessionHandle? Runner => Object?.Runner;

    public bool HasStateAuthority => Object is { HasStateAuthority: true };

    public bool HasInputAuthority => Object is { HasInputAuthority: true };

    /// <summary>The fields of this component's state block; a component with networked properties declares its own.</summary>
    public virtual StateLayout Layout => StateLayout.Empty;

    /// <summary>Size of this component's state block in words.</summary>
    public int WordCount => Layout.WordCount;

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
        foreach (var (fields, handler) in _watchers.ToArray())
        {
            if (fields.Any(f => runs.Any(r => Overlaps(r, WordOffset + f.Offset, f.Count))))
            {
                Runner?.Guard(this, "change notification", _ => handler());
            }
        }
    }

    private static bool Overlaps((int Start, int Count) run, int first, int count) => run.Start < first + count && first < run.Start + run.Count;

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

    /// <summary>
    /// Call from Spawned: calls <paramref name="handler"/> on every machine, once per update, when
    /// any of <paramref name="fields"/> changed.
    /// </summary>
    protected void Watch(Action handler, params StateField[] fields)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(fields);
        if (fields.Length == 0)
        {
            throw new ArgumentException("A watch needs at least one field.", nameof(fields));
        }

        _watchers.Add((fields.Select(Checked).ToArray(), handler));
    }

    /// <summary>Call from Spawned: calls <paramref name="handler"/> on every machine, once per update, when any of this component's words changed.</summary>
    protected void WatchAll(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _watchers.Add(([.. Layout.Fields], handler));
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

    protected int Read(StateInt field) => ReadWordAt(Own(field), field.Name);

    protected void Write(StateInt field, int value) => WriteWordAt(Own(field), value, field.Name);

    protected bool Read(StateBool field) => ReadWordAt(Own(field), field.Name) != 0;

    protected void Write(StateBool field, bool value) => WriteWordAt(Own(field), value ? 1 : 0, field.Name);

    protected float Read(StateFloat field) => ReadWordAt(Own(field), field.Name) * field.Resolution;

    /// <summary>Stores the nearest whole number of the field's steps, held at the ends of the int range.</summary>
    protected void Write(StateFloat field, float value)
    {
        var steps = Math.Round(value / Checked(field).Resolution);
        WriteWordAt(field.Offset, (int)Math.Clamp(steps, int.MinValue, int.MaxValue), field.Name);
    }

    protected TickTimer Read(StateTimer field) => new(ReadWordAt(Own(field), field.Name));

    protected void Write(StateTimer field, TickTimer timer) => WriteWordAt(Own(field), timer.TargetTick, field.Name);

    /// <summary>The text; a length word outside 0 to the capacity is held to it.</summary>
    protected string Read(StateText field)
    {
        var word = Own(field);
        var length = Math.Clamp(ReadWordAt(word, field.Name), 0, field.Capacity);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = (char)(ReadWordAt(word + 1 + i, field.Name) & 0xFFFF);
        }

        return new string(chars);
    }

    /// <summary>Writes text cut to the field's capacity; unused character words become 0.</summary>
    protected void Write(StateText field, string? value)
    {
        var word = Own(field);
        var text = NetworkedText.Fit(value, field.Capacity);
        WriteWordAt(word, text.Length, field.Name);
        for (var i = 0; i < field.Capacity; i++)
        {
            WriteWordAt(word + 1 + i, i < text.Length ? text[i] : 0, field.Name);
        }
    }

    protected NetworkedArray Read(StateWords field)
    {
        Block(field.Name);
        return new NetworkedArray(this, Own(field), field.Count, field.Name);
    }

    /// <summary>The referenced component, or null when it is not of type <typeparamref name="T"/> or not (or no longer) spawned here.</summary>
    protected T? Read<T>(StateReference<T> field) where T : NetworkedComponent
    {
        var word = Own(field);
        var id = unchecked((uint)ReadWordAt(word, field.Name));
        var index = ReadWordAt(word + 1, field.Name) - 1;
        return Runner!.TryFindObject(id, out var target) && index >= 0 && index < target.NetworkedComponents.Count
            ? target.NetworkedComponents[index] as T
            : null;
    }

    protected void Write<T>(StateReference<T> field, T? target) where T : NetworkedComponent
    {
        var word = Own(field);
        var valid = target is not null && target.Object is { IsValid: true } && target.Object.Runner == Runner;
        WriteWordAt(word, valid ? unchecked((int)target!.Object!.Id) : 0, field.Name);
        WriteWordAt(word + 1, valid ? IndexIn(target!) + 1 : 0, field.Name);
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

    /// <summary>The field's first word, once it is known to be one of this component's own.</summary>
    private int Own(StateField field) => Checked(field).Offset;

    /// <summary>
    /// The field, once it is known to be declared in this component's layout: a field of another
    /// layout names words that hold something else here.
    /// </summary>
    private T Checked<T>(T field) where T : StateField
    {
        ArgumentNullException.ThrowIfNull(field);
        var layout = Layout;
        return layout.Holds(field)
            ? field
            : throw new InvalidOperationException($"{GetType().Name} has the layout {layout.Name}, which does not hold {field}: its words are another component's.");
    }

    private int CheckWord(int word, string property) =>
        (uint)word < (uint)WordCount
            ? word
            : throw new InvalidOperationException($"{GetType().Name}.{property} uses word {word} outside its state block of {WordCount} words.");
}
