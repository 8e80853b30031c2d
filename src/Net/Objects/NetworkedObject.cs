using Engine.Core;
using Net.Sessions;

namespace Net.Objects;

/// <summary>
/// Marks an object whose state is kept by the host and replicated to every machine of a session.
/// Its networked components' state blocks are laid end to end in one array of 32-bit words.
/// </summary>
public sealed class NetworkedObject : Component
{
    private readonly List<NetworkedComponent> _networked = [];

    public uint Id { get; private set; }

    public int TemplateId { get; internal set; }

    public PlayerId InputAuthority { get; private set; }

    public bool IsSceneObject { get; private set; }

    public SessionHandle? Runner { get; private set; }

    /// <summary>True from the spawn until the despawn on this machine.</summary>
    public bool IsValid => Runner is not null && IsSpawned && !IsDestroyed;

    public bool HasStateAuthority => IsValid && Runner!.IsServer;

    public bool HasInputAuthority => IsValid && Runner!.LocalPlayer.IsValid && Runner.LocalPlayer == InputAuthority;

    public IReadOnlyList<NetworkedComponent> NetworkedComponents => _networked;

    internal bool IsSpawned { get; private set; }

    internal int[] Words { get; private set; } = [];

    /// <summary>The words as the host last sent them, which updates are coded against on every machine.</summary>
    internal ReplicaState Replica { get; private set; } = new(0);

    internal int WordCount => Words.Length;

    /// <summary>The words sent every tick with the unreliable states, in ascending order; the rest go in the reliable frames.</summary>
    internal int[] EveryTickWords { get; private set; } = [];

    /// <summary>Per word, whether it is one of <see cref="EveryTickWords"/>.</summary>
    internal bool[] IsEveryTickWord { get; private set; } = [];

    /// <summary>The newest tick whose every-tick words this machine took (a client skips older ones).</summary>
    internal int EveryTickWordsTick { get; set; }

    internal void Bind()
    {
        _networked.Clear();
        _networked.AddRange(GameObject.GetComponentsInChildren<NetworkedComponent>(includeInactive: true));
        var offset = 0;
        var everyTick = new List<int>();
        foreach (var component in _networked)
        {
            component.BindTo(this, offset);
            for (var word = 0; word < component.WordCount; word++)
            {
                if (component.IsSentEveryTick(word))
                {
                    everyTick.Add(offset + word);
                }
            }

            offset += component.WordCount;
        }

        Words = new int[offset];
        Replica = new ReplicaState(offset);
        EveryTickWords = [.. everyTick];
        IsEveryTickWord = new bool[offset];
        foreach (var word in everyTick)
        {
            IsEveryTickWord[word] = true;
        }

        EveryTickWordsTick = 0;
    }

    /// <summary>
    /// Spawns on this machine; a client passes the words the host sent and their changes, which
    /// predict the update of the tick after <see cref="SessionHandle.Tick"/>.
    /// </summary>
    internal void Spawn(SessionHandle runner, uint id, PlayerId inputAuthority, bool isSceneObject, int[]? words, int[]? changes = null)
    {
        Bind();
        Runner = runner;
        Id = id;
        InputAuthority = inputAuthority;
        IsSceneObject = isSceneObject;
        if (words is not null)
        {
            words.CopyTo(Words, 0);
            Replica.Load(words, changes ?? new int[words.Length], runner.Tick);
        }

        IsSpawned = true;
        foreach (var component in _networked.ToArray())
        {
            runner.Guard(component, "Spawned", static c => c.Spawned());
        }
    }

    internal void Despawn()
    {
        if (!IsSpawned)
        {
            return;
        }

        var runner = Runner!;
        foreach (var component in _networked.ToArray())
        {
            runner.Guard(component, "Despawned", static c => c.Despawned());
            component.ForgetWatchers();
        }

        IsSpawned = false;
        Runner = null;
    }

    /// <summary>Destroyed while spawned (its scene unloaded, or destroyed by hand): the session lets go of it.</summary>
    protected override void OnDestroy()
    {
        if (IsSpawned)
        {
            Runner!.ForgetDestroyed(this);
        }
    }

    internal void SetInputAuthority(PlayerId player) => InputAuthority = player;

    /// <summary>Tells every component that the object's input went to another player.</summary>
    internal void NotifyInputAuthorityChanged()
    {
        foreach (var component in _networked.ToArray())
        {
            component.InputAuthorityChanged();
        }
    }

    /// <summary>Calls, once per update, the change handlers of every component whose words lie in a changed run.</summary>
    internal void NotifyChanged(IReadOnlyList<(int Start, int Count)> runs)
    {
        if (runs.Count == 0)
        {
            return;
        }

        foreach (var component in _networked.ToArray())
        {
            component.NotifyChanged(runs);
        }
    }
}
