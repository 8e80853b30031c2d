using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Physics;
using FlipHaul.Driving;
using FlipHaul.Identity;
using FlipHaul.Truck;

namespace FlipHaul.Stage;

/// <summary>
/// An obstacle's crash sound. After a sound the next contact only re-arms it (half a second
/// later), so scraping along the obstacle does not rattle off a sound every step.
/// </summary>
public sealed class CarColTrigger : Component
{
    public const float RearmSeconds = 0.5f;

    public CarControllerSolo? carControllerSolo;
    public AudioSource? audioSource;
    public List<AudioClip> sndCar = [];
    public bool activeCol;

    /// <summary>Counts a wreck for the truck; scene events call it (see <see cref="WreckOnImpact"/>).</summary>
    public void ActiveWreck() => carControllerSolo?.Wrecking();

    protected override void Start()
    {
        activeCol = true;
        audioSource = AddComponent<AudioSource>();
        audioSource.PlayOnAwake = false;
        carControllerSolo = Engine.FindFirst<CarControllerSolo>();
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (!other.CompareTag(Tags.Player) && !other.CompareTag(Tags.Wheel))
        {
            return;
        }

        if (!activeCol)
        {
            StartRoutine(aktifkan());
            return;
        }

        audioSource?.SpatialBlend = 1f;
        CrashClips.PlayRandom(audioSource, sndCar, Name);
        activeCol = false;
    }

    private IEnumerator aktifkan()
    {
        yield return Wait.Seconds(RearmSeconds);
        activeCol = true;
    }
}
