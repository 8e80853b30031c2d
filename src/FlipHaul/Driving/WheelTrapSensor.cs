using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Driving;

/// <summary>
/// A wheel's trap sensor: a "Trap" tears the wheel off, with a crash sound. The truck is the one the
/// sensor is part of (a sensor outside a truck reports to the stage's single-player truck). Where the
/// truck tears the wheel off for good, the sensor goes with it; a networked truck's sensor stays,
/// since the host decides and a reset fits the wheel back.
/// </summary>
public abstract class WheelTrapSensor : Component
{
    public CarControllerSolo? carControllerSolo;
    public GameObject? sound;
    public AudioSource? audioSource;
    public List<AudioClip> sndCar = [];

    private IWheelContacts? _truck;
    private bool _fired;

    protected abstract bool Front { get; }

    /// <summary>Plays one of the crash clips where the wheel is.</summary>
    public void PlayCrash() => WheelCrashSound.Play(audioSource, sound, Transform, sndCar, Name);

    protected override void Start()
    {
        _truck = GetComponentInParent<IWheelContacts>();
        carControllerSolo = _truck as CarControllerSolo ?? (_truck is null ? Engine.FindFirst<CarControllerSolo>() : null);
        _truck ??= carControllerSolo;
        (sound, audioSource) = WheelCrashSound.Create(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Two trap colliders entered in one step must not tear the wheel off twice.
        if (_fired || !other.GameObject.CompareTag(Tags.Trap) || _truck is not { } truck || truck.IsWheelLost(Front))
        {
            return;
        }

        if (!truck.WheelTrapped(Front))
        {
            return;
        }

        _fired = true;
        PlayCrash();
        // Out of the physics before the next step, however many steps this frame still holds: the
        // sensor is part of the wheel's body until it is gone, so a kept run replays the same.
        GameObject.SetActive(false);
        Engine.Destroy(GameObject);
    }
}
