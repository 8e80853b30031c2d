using Engine.Audio;
using Engine.Core;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Audio;

namespace FlipHaul.Menu;

/// <summary>
/// The music, effects and engine sliders. They set the "QEL" mixer's parameters of the same names
/// on a natural-log curve and remember the values; the first start stores full volume.
/// </summary>
public sealed class MixerController : Component
{
    public const string FirstRunKey = "FirstRun";
    public const string MusicVolume = "MusicVolume";
    public const string SFXVolume = "SFXVolume";
    public const string EngineVolume = "EngineVolume";

    /// <summary>The sliders' lowest value; the curve reaches the mixer's silence (-80 dB) just above it.</summary>
    public const float LowestValue = 0.0001f;

    public AudioMixer? audioMixer;
    public Slider? MusicSlider;
    public Slider? SFXSlider;
    public Slider? EngineSlider;

    /// <summary>
    /// Whether the first frame sets the time scale to 1 and resumes sound, as the main menu's
    /// sliders do after a paused stage. A pause menu's sliders leave both alone: they first start
    /// when the paused game shows them.
    /// </summary>
    public bool resumeTimeAtStart = true;

    /// <summary>20 ln(volume): 0 dB at 1, about -13.9 dB at 0.5, minus infinity at 0.</summary>
    public static float SliderDecibels(float volume) => 20f * MathF.Log(volume);

    public void setMusicVolume(float volume) => Set(MusicVolume, volume);

    public void setSFXVolume(float volume) => Set(SFXVolume, volume);

    public void setEngineVolume(float volume) => Set(EngineVolume, volume);

    /// <summary>Applies the stored values to the mixer, for scenes that have no sliders.</summary>
    public static void ApplyStored(GameEngine engine)
    {
        var store = engine.GetSubsystem<SettingsSubsystem>()?.Store;
        var mixer = MainMixerLayout.Get(engine);
        foreach (var key in new[] { MusicVolume, SFXVolume, EngineVolume })
        {
            var value = store is null || store.GetString(FirstRunKey) != "True" ? 1f : store.GetFloat(key);
            mixer.SetFloat(key, SliderDecibels(value));
        }
    }

    protected override void Awake() => audioMixer ??= MainMixerLayout.Get(Engine);

    protected override void Start()
    {
        var store = Store;
        if (store is not null && store.GetString(FirstRunKey) != "True")
        {
            store.SetString(FirstRunKey, "True");
            store.SetFloat(MusicVolume, 1f);
            store.SetFloat(SFXVolume, 1f);
            store.SetFloat(EngineVolume, 1f);
        }

        if (resumeTimeAtStart)
        {
            Time.TimeScale = 1f;
            AudioListener.Pause = false;
        }

        // Hooked up here, not at creation: the builder assigns the sliders after adding this.
        Load(MusicSlider, MusicVolume, setMusicVolume);
        Load(SFXSlider, SFXVolume, setSFXVolume);
        Load(EngineSlider, EngineVolume, setEngineVolume);
    }

    private void Load(Slider? slider, string key, Action<float> handler)
    {
        var value = Store?.GetFloat(key, 1f) ?? 1f;
        if (slider is not null)
        {
            slider.MinValue = LowestValue;
            slider.MaxValue = 1f;
            slider.Value = value;
            slider.OnValueChanged += handler;
        }

        // The slider reports only changes; the mixer must hear the stored value either way.
        audioMixer?.SetFloat(key, SliderDecibels(value));
    }

    private void Set(string key, float volume)
    {
        audioMixer?.SetFloat(key, SliderDecibels(volume));
        Store?.SetFloat(key, volume);
    }

    private SettingsStore? Store => Engine.GetSubsystem<SettingsSubsystem>()?.Store;
}
