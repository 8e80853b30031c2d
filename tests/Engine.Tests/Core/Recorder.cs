/*
 * Turns the engine's calls on a component into lines of text, so that a test can compare their
 * order with an expected list. A line is the Label, a dot and the moment, with the other
 * collider's name added for physics contacts. Start, FixedUpdate and Update then run an optional
 * hook, through which a test acts in the middle of a frame.
 */
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Core;

/// <summary>A component that writes each moment it receives into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list of its own; recorders share an order only once a test gives them the same
    /// Journal.
    /// </summary>
    public Journal Journal = [];
    public string Label = "R";
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnFixed;

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.Start");
        // Runs after the entry is written, so whatever the hook causes is journalled behind this
        // Start.
        OnStart?.Invoke(this);
    }

    protected internal override void FixedUpdate()
    {
        Journal.Add($"{Label}.FixedUpdate");
        OnFixed?.Invoke(this);
    }

    protected internal override void Update()
    {
        Journal.Add($"{Label}.Update");
        OnUpdate?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
    protected internal override void OnTriggerEnter2D(Collider2D other) => Journal.Add($"{Label}.TriggerEnter({other.Name})");
    protected internal override void OnTriggerStay2D(Collider2D other) => Journal.Add($"{Label}.TriggerStay({other.Name})");
    protected internal override void OnTriggerExit2D(Collider2D other) => Journal.Add($"{Label}.TriggerExit({other.Name})");
    protected internal override void OnCollisionEnter2D(Collision2D collision) => Journal.Add($"{Label}.CollisionEnter({collision.Collider.Name})");
}
