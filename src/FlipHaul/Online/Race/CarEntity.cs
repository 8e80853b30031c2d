using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Content;
using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The root of a networked car: gathers its components, lists the car while it is spawned and, on
/// the owner's machine, binds the follow camera and makes the race HUD and the nickname labels.
/// </summary>
public sealed class CarEntity : CarComponent
{
    public Camera? Cimera;
    public SmoothFollow2D? smoothFollow2D;

    private bool _despawned;
    /// <summary>
    /// Set by a spawn and cleared by the first despawn event: Despawned followed by OnDestroy
    /// raises one event, and a car destroyed before it ever spawned raises none.
    /// </summary>
    private bool _listed;

    public CarController? Controller { get; private set; }

    public CarInputData? InputData { get; private set; }

    public CarLapController? LapController { get; private set; }

    public CarAudio? Audio { get; private set; }

    public NetworkedRigidbody2D? NetworkedBody { get; private set; }

    public GameObject? Hud { get; private set; }

    public GameObject? Nicknames { get; private set; }

    private CarRoster Roster => CarRoster.Of(Engine);

    public override void Spawned()
    {
        _despawned = false;
        if (HasInputAuthority)
        {
            BindOwnCar();
        }

        // Listing comes before the event, so OnKartSpawned handlers already find the car in Cars
        // and, on the owner's machine, its Hud set.
        Roster.Add(this);
        _listed = true;
        Roster.RaiseSpawned(this);
    }

    /// <summary>A truck given back to its player's game gets its HUD there; one taken away loses it.</summary>
    public override void InputAuthorityChanged()
    {
        if (HasInputAuthority)
        {
            if (!EngineObject.IsAlive(Hud))
            {
                BindOwnCar();
            }
        }
        else
        {
            DestroyOwnViews();
        }
    }

    /// <summary>A pooled car may be spawned again for another player, so its own HUD and labels go now.</summary>
    public override void Despawned()
    {
        Roster.Remove(this);
        _despawned = true;
        RaiseDespawnedOnce();
        DestroyOwnViews();
    }

    protected override void Awake()
    {
        Controller = GetComponent<CarController>();
        InputData = GetComponent<CarInputData>();
        LapController = GetComponent<CarLapController>();
        Audio = GetComponentInChildren<CarAudio>(includeInactive: true);
        NetworkedBody = GetComponent<NetworkedRigidbody2D>();
        foreach (var part in GameObject.GetComponentsInChildren<CarComponent>(includeInactive: true))
        {
            part.Init(this);
        }
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        // Looks only on the touched object itself, not its parents, and repeats while contact
        // lasts, so Collide must cope with repeated calls.
        other.GameObject.GetComponent<ICollidable>()?.Collide(this);
    }

    protected override void OnDestroy()
    {
        Roster.Remove(this);
        if (!_despawned)
        {
            RaiseDespawnedOnce();
        }

        DestroyOwnViews();
    }

    private void DestroyOwnViews()
    {
        if (EngineObject.IsAlive(Hud))
        {
            Engine.Destroy(Hud);
        }

        if (EngineObject.IsAlive(Nicknames))
        {
            Engine.Destroy(Nicknames);
        }

        // Clearing the references makes a repeated call harmless and keeps a reused car from
        // holding the previous owner's views.
        Hud = null;
        Nicknames = null;
        smoothFollow2D = null;
        Cimera = null;
    }

    /// <summary>The own car's HUD shows the race-end screen.</summary>
    public void ShowRaceEnd() => Hud?.GetComponent<ICarHud>()?.ShowRaceEnd();

    private void RaiseDespawnedOnce()
    {
        if (_listed)
        {
            // Cleared before raising, so a handler that destroys the car cannot trigger a second
            // event.
            _listed = false;
            Roster.RaiseDespawned(this);
        }
    }

    private void BindOwnCar()
    {
        Log.Info("Spawned Own Car");
        smoothFollow2D = Engine.FindFirst<SmoothFollow2D>();
        smoothFollow2D?.ReadyToGo();
        Cimera = RenderSystem.Of(Engine).MainCamera;
        // The target is set on the main camera's own follow component, looked up separately from
        // the first one found above; without a model the target stays unchanged.
        if (Cimera?.GetComponent<SmoothFollow2D>() is { } follow && Controller?.Model is { } model)
        {
            follow.target = model;
        }

        var resources = ResourceManager.GetInstance(Engine);
        if (resources?.hudPrefab is { } hudTemplate)
        {
            Hud = Engine.Instantiate(hudTemplate);
            Hud.GetComponent<ICarHud>()?.Init(this);
        }

        if (resources?.nicknameCanvasPrefab is { } labels)
        {
            Nicknames = Engine.Instantiate(labels);
        }
    }
}
