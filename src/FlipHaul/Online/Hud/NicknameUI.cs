using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using FlipHaul.Online.Race;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The canvas of floating nicknames: one label over every other player's truck, never over the
/// own one, made as trucks spawn and removed as they despawn.
/// </summary>
public sealed class NicknameUI : Component
{
    /// <summary>Makes one label under the canvas; a plain label when not set.</summary>
    public Func<Component, WorldUINickname> labelTemplate = WorldUINickname.Create;

    private readonly Dictionary<CarEntity, WorldUINickname> _kartNicknames = [];
    private CarRoster? _roster;
    private GameUI? _hud;

    public IReadOnlyDictionary<CarEntity, WorldUINickname> Labels => _kartNicknames;

    public void EnsureAllTexts()
    {
        foreach (var car in CarRoster.Of(Engine).Cars.ToArray())
        {
            if (!_kartNicknames.ContainsKey(car))
            {
                SpawnNicknameText(car);
            }
        }
    }

    public void SpawnNicknameText(CarEntity car)
    {
        if (car is null || !car)
        {
            return;
        }

        if (car.Object is { IsValid: true, HasInputAuthority: true })
        {
            return;
        }

        if (_kartNicknames.TryGetValue(car, out var existing) && existing)
        {
            return;
        }

        var label = labelTemplate(this);
        label.SetKart(car);
        _kartNicknames[car] = label;
    }

    public void DespawnNicknameText(CarEntity car)
    {
        if (car is not null && _kartNicknames.Remove(car, out var label) && label)
        {
            Engine.Destroy(label.GameObject);
        }
    }

    protected override void Awake()
    {
        EnsureAllTexts();
        _roster = CarRoster.Of(Engine);
        _roster.OnKartSpawned += SpawnNicknameText;
        _roster.OnKartDespawned += DespawnNicknameText;
    }

    protected override void LateUpdate()
    {
        // Labels gone by themselves (their truck away too long) leave the table too.
        List<CarEntity>? gone = null;
        foreach (var (car, label) in _kartNicknames)
        {
            if (!label)
            {
                (gone ??= []).Add(car);
            }
        }

        foreach (var car in gone ?? [])
        {
            _kartNicknames.Remove(car);
        }

        if (GetComponent<Canvas>() is { } canvas && (canvas.RenderCamera is not CameraProjection projection || !projection.Camera))
        {
            canvas.SetRenderCamera(RenderSystem.Of(Engine).MainCamera);
        }

        StayClearOfPanels();
        Spread();
    }

    /// <summary>
    /// Drawn over the HUD so no name hides under the lap card, the names step aside while the
    /// results or the pause screen are up.
    /// </summary>
    private void StayClearOfPanels()
    {
        if (_hud is null || !_hud)
        {
            _hud = Engine.FindFirst<GameUI>(includeInactive: true);
        }

        var hidden = _hud is not null && (_hud.EndRaceShown || _hud.pauseMenu is { IsOpen: true });
        var group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        group.Alpha = hidden ? 0f : 1f;
    }

    /// <summary>Lifts labels that would overlap, where trucks drive side by side.</summary>
    private void Spread()
    {
        if (GetComponent<Canvas>() is not { RenderCamera: { } camera } canvas || _kartNicknames.Count < 2)
        {
            foreach (var label in _kartNicknames.Values)
            {
                label.Nudge = Vec2.Zero;
            }

            return;
        }

        var labels = _kartNicknames.Values.Where(l => l && l.TargetPresent).ToList();
        var bottoms = labels.Select(l => camera.WorldToScreen(l.target!.Position + l.offset) is { } screen ? canvas.ScreenToCanvas(screen) : new Vec2(float.NaN, float.NaN)).ToList();
        var shown = Enumerable.Range(0, labels.Count).Where(i => !float.IsNaN(bottoms[i].X)).ToList();
        var lifts = NicknameSpread.Lifts([.. shown.Select(i => bottoms[i])], WorldUINickname.Size);
        for (var k = 0; k < shown.Count; k++)
        {
            labels[shown[k]].Nudge = new Vec2(0f, lifts[k]);
        }
    }

    protected override void OnDestroy()
    {
        if (_roster is not null)
        {
            _roster.OnKartSpawned -= SpawnNicknameText;
            _roster.OnKartDespawned -= DespawnNicknameText;
            _roster = null;
        }
    }
}
