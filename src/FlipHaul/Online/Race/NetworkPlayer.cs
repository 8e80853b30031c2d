using Engine.Rendering;
using FlipHaul.Cameras;
using Net.Sessions;

namespace FlipHaul.Online.Race;

/// <summary>
/// Marks the car of this machine's own player and hands it to the follow camera; on the host it
/// despawns the car when its player leaves.
/// </summary>
public sealed class NetworkPlayer : CarComponent, ISessionCallbacks
{
    private SessionHandle? _registeredWith;

    /// <summary>The own car's marker on <paramref name="engine"/>, or null.</summary>
    public static NetworkPlayer? Local(Engine.Core.GameEngine engine) => CarRoster.Of(engine).LocalPlayer;

    public override void Spawned()
    {
        if (Runner is { } runner)
        {
            runner.AddCallbacks(this);
            _registeredWith = runner;
        }

        BindIfOwn();
    }

    public override void InputAuthorityChanged()
    {
        if (HasInputAuthority)
        {
            BindIfOwn();
            // The camera was somewhere else while this game watched or loaded: it lands on the truck at once.
            RenderSystem.Of(Engine).MainCamera?.GetComponent<SmoothFollow2D>()?.Snap();
        }
        else if (ReferenceEquals(CarRoster.Of(Engine).LocalPlayer, this))
        {
            CarRoster.Of(Engine).LocalPlayer = null;
        }
    }

    private void BindIfOwn()
    {
        if (!HasInputAuthority)
        {
            return;
        }

        CarRoster.Of(Engine).LocalPlayer = this;
        Engine.FindFirst<SmoothFollow2D>()?.ReadyToGo();
        var follow = RenderSystem.Of(Engine).MainCamera?.GetComponent<SmoothFollow2D>();
        if (follow is not null && Car?.Controller?.Model is { } model)
        {
            follow.target = model;
        }
    }

    public override void Despawned() => Forget();

    void ISessionCallbacks.OnPlayerLeft(SessionHandle runner, PlayerId player)
    {
        if (Object is { IsValid: true } obj && obj.InputAuthority == player && runner.IsServer)
        {
            runner.Despawn(obj);
        }
    }

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        _registeredWith?.RemoveCallbacks(this);
        _registeredWith = null;
        var roster = CarRoster.Of(Engine);
        if (ReferenceEquals(roster.LocalPlayer, this))
        {
            roster.LocalPlayer = null;
        }
    }
}
