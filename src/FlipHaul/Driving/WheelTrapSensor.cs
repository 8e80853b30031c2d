using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using FlipHaul.Shared;

namespace FlipHaul.Driving;

/// <summary>A wheel's trap sensor: a "Trap" tears the wheel off once, with a crash sound.</summary>
public abstract class WheelTrapSensor : Component
{
    public CarControllerSolo? carControllerSolo;
    public GameObject? sound;
    public AudioSource? audioSource;
    public List<AudioClip> sndCar = [];

    private bool _fired;

    /// <summary>Tells the controller which wheel came off.</summary>
    protected abstract void LoseWheel(CarControllerSolo controller);

    protected override void Start()
    {
        carControllerSolo = Engine.FindFirst<CarControllerSolo>();
        (sound, audioSource) = WheelCrashSound.Create(this);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Two trap colliders entered in one step must not tear the wheel off twice.
        if (_fired || !other.GameObject.CompareTag(Tags.Trap) || carControllerSolo is null)
        {
            return;
        }

        _fired = true;
        LoseWheel(carControllerSolo);
        Engine.Destroy(GameObject);
        WheelCrashSound.Play(audioSource, sound, Transform, sndCar, Name);
    }
}
