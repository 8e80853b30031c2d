/*
 * Plays effects and music from two clip banks and keeps the mixer in step with the stored volumes.
 * FillBanks writes to the banks' lists, so it belongs before Awake, which builds the lookup
 * dictionaries from them and finds the mixer groups; Start then applies the stored volumes. Update
 * adds clips that became ready later and starts a song that was asked for too early. The static
 * Play methods find the engine's instance and end in PlayOn; without an instance they do nothing.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Mathematics;
using Engine.Storage;
using FlipHaul.Caching;
using FlipHaul.Components;

namespace FlipHaul.Audio;

/// <summary>
/// The game's audio service: the sound and music banks, the music player, the effects, interface
/// and music groups, and the four stored volumes applied to the mixer in decibels. One-shot
/// sounds play on their own objects, which remove themselves when done.
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>, IVolumeControl
{
    public const string mainVolumeParam = "Volume";
    public const string sfxVolumeParam = "SFXVol";
    public const string uiVolumeParam = "UIVol";
    public const string musicVolumeParam = "MusicVol";
    public const float DefaultVolume = 0.75f;
    public const float SilentDecibels = -80f;

    public AudioSource? musicSource;
    public AudioMixer? masterMixer;
    public AudioMixerGroup? sfxMixer;
    public AudioMixerGroup? uiMixer;
    public AudioMixerGroup? musicMixer;
    public MixerTarget defaultMixer = MixerTarget.SFX;
    public AudioBank soundBank = new();
    public AudioBank musicBank = new();

    /// <summary>
    /// The song asked for while it was still being composed. A later PlayMusic or StopMusic clears
    /// it, so the last request wins.
    /// </summary>
    private string? _pendingMusic;
    /// <summary>
    /// How many entries of the library's FinishedSongs have been taken; this works only while that
    /// list grows at its end.
    /// </summary>
    private int _songsSeen;
    /// <summary>
    /// True from FillBanks until the effects are taken or fail; while false, TakeEffects does
    /// nothing.
    /// </summary>
    private bool _effectsPending;

    /// <summary>
    /// Fills the sound bank with the generated effects and the music bank with the songs composed
    /// so far, without waiting: effects still being made join the bank when they are ready (or
    /// when one is first played, which then waits for them), and songs still being composed join
    /// it as they are finished.
    /// </summary>
    public static void FillBanks(AudioManager manager)
    {
        manager._effectsPending = true;
        // Adds to the list alone, because Build fills the dictionary later. After Awake,
        // AudioBank.Add is used instead, as it updates both.
        manager.TakeEffects(wait: false, manager.soundBank.kvps.Add);
        manager.TakeFinishedSongs(manager.musicBank.kvps.Add);
    }

    public static void Play(GameEngine engine, string clip, AudioMixerGroup? mixerTarget, Vec3? position = null) => GetInstance(engine)?.PlayOn(clip, mixerTarget, position, null);

    public static void Play(GameEngine engine, string clip, MixerTarget mixerTarget, Vec3? position = null)
    {
        if (GetInstance(engine) is { } manager)
        {
            manager.PlayOn(clip, manager.GetMixerGroup(mixerTarget), position, null);
        }
    }

    /// <summary>
    /// A group name the mixer does not know throws, even when the clip is missing too.
    /// </summary>
    public static void Play(GameEngine engine, string clip, string mixerTarget, Vec3? position = null)
    {
        if (GetInstance(engine) is { } manager)
        {
            manager.PlayOn(clip, manager.GetMixerGroup(mixerTarget), position, null);
        }
    }

    public static void Play(GameEngine engine, string clip, Vec3? position = null) => Play(engine, clip, MixerTarget.Default, position);

    public static void PlayAndFollow(string clip, Transform target, MixerTarget mixerTarget = MixerTarget.Default)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (GetInstance(target.Engine) is { } manager)
        {
            manager.PlayOn(clip, manager.GetMixerGroup(mixerTarget), target.Position, target);
        }
    }

    public static void PlayMusic(GameEngine engine, string music)
    {
        if (string.IsNullOrEmpty(music) || GetInstance(engine) is not { } manager || manager.musicSource is not { } player)
        {
            return;
        }

        // An unknown name also cancels a waiting song, while the music already playing goes on.
        manager._pendingMusic = null;
        // A song finished on its worker since the last update is not in the bank yet.
        manager.TakeFinishedSongs(pair => manager.musicBank.Add(pair.Key, pair.Value!));
        if (!manager.musicBank.TryGetValue(music, out var clip))
        {
            var library = SoundLibrary.Of(manager.Engine);
            if (SoundLibrary.SongNames.Contains(music) && !library.IsComposed(music))
            {
                // Not composed yet: it is composed now and starts as soon as it is done.
                library.ComposeMusic(music);
                manager._pendingMusic = music;
                return;
            }

            manager.Log.Warning("AudioClip '" + music + "' not present in music bank");
            return;
        }

        player.Stop();
        player.Clip = clip;
        player.Play();
    }

    public static void StopMusic(GameEngine engine)
    {
        if (GetInstance(engine) is not { } manager)
        {
            return;
        }

        // Otherwise Update would start the waiting song after the music was stopped.
        manager._pendingMusic = null;
        if (manager.musicSource is { } player)
        {
            player.Stop();
            player.Clip = null;
        }
    }

    /// <summary>
    /// Turns a linear volume into decibels: 1 gives 0, 0.75 about -2.5 and 0.1 gives -20. Zero and
    /// below take the fixed floor, since the logarithm has no finite value there.
    /// </summary>
    public static float ToDecibels(float value) => value <= 0f ? SilentDecibels : 20f * MathF.Log10(value);

    public float GetPref(string pref) => Store()?.GetFloat(pref, DefaultVolume) ?? DefaultVolume;

    public void SetPref(string pref, float val) => Store()?.SetFloat(pref, val);

    public void SetVolumeMaster(float value) => SetVolume(mainVolumeParam, value);

    public void SetVolumeSFX(float value) => SetVolume(sfxVolumeParam, value);

    public void SetVolumeUI(float value) => SetVolume(uiVolumeParam, value);

    public void SetVolumeMusic(float value) => SetVolume(musicVolumeParam, value);

    /// <summary>
    /// The same string names the stored setting and the mixer parameter, so renaming one without
    /// the other breaks the link.
    /// </summary>
    public void SetMixerFromPref(string pref) => masterMixer?.SetFloat(pref, ToDecibels(GetPref(pref)));

    public AudioMixerGroup? GetMixerGroup(MixerTarget target) => target switch
    {
        MixerTarget.None => null,
        MixerTarget.Default => DefaultMixerGroup(),
        MixerTarget.SFX => sfxMixer,
        MixerTarget.UI => uiMixer,
        _ => throw new ArgumentException("Invalid MixerTarget", nameof(target)),
    };

    public AudioMixerGroup GetMixerGroup(string target)
    {
        var groups = masterMixer?.FindMatchingGroups(target) ?? [];
        return groups.Length > 0 ? groups[0] : throw new ArgumentException("No mixer group by the name " + target + " could be found", nameof(target));
    }

    /// <summary>
    /// Refuses MixerTarget.Default, because GetMixerGroup would call back here without end.
    /// </summary>
    public AudioMixerGroup? DefaultMixerGroup() => defaultMixer is MixerTarget.None or MixerTarget.SFX or MixerTarget.UI
        ? GetMixerGroup(defaultMixer)
        : throw new InvalidOperationException("Invalid MixerTarget");

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(GameObject);
        // Values set before Awake are kept. The mixer is settled first because the groups are
        // looked up in it.
        masterMixer ??= MainMixerLayout.Get(Engine);
        sfxMixer ??= masterMixer.FindMatchingGroups(MainMixerLayout.Sfx).FirstOrDefault();
        uiMixer ??= masterMixer.FindMatchingGroups(MainMixerLayout.UiSfx).FirstOrDefault();
        musicMixer ??= masterMixer.FindMatchingGroups(MainMixerLayout.MenuMusic).FirstOrDefault();
        soundBank.Build();
        musicBank.Build();
        musicSource ??= GameObject.AddComponent<AudioSource>();
        musicSource.PlayOnAwake = false;
        musicSource.Loop = true;
        musicSource.SpatialBlend = 0f;
        musicSource.OutputAudioMixerGroup = musicMixer;
    }

    protected override void Start()
    {
        foreach (var pref in new[] { mainVolumeParam, musicVolumeParam, sfxVolumeParam, uiVolumeParam })
        {
            SetMixerFromPref(pref);
        }
    }

    protected override void Update()
    {
        TakeEffects(wait: false, pair => soundBank.Add(pair.Key, pair.Value!));
        TakeFinishedSongs(pair => musicBank.Add(pair.Key, pair.Value!));
        // PlayMusic clears the waiting name, so the song is started once and not again on each
        // update.
        if (_pendingMusic is { } pending && musicBank.TryGetValue(pending, out _))
        {
            PlayMusic(Engine, pending);
        }
    }

    /// <summary>
    /// Moves the generated effects into a bank once. With wait set, it goes on to fetch the clips
    /// even if their preparation has not completed.
    /// </summary>
    private void TakeEffects(bool wait, Action<BankKVP> add)
    {
        if (!_effectsPending)
        {
            return;
        }

        var library = SoundLibrary.Of(Engine);
        var made = library.PrepareEffects();
        if (!wait && !made.IsCompleted)
        {
            return;
        }

        // Cleared before the clips are fetched, so a failure is logged once rather than on every
        // update. Clips added before the failure stay in the bank.
        _effectsPending = false;
        try
        {
            foreach (var name in SoundLibrary.EffectNames.Order(StringComparer.Ordinal))
            {
                add(new BankKVP(name, library.Clip(name)));
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"The sound effects could not be made: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private void TakeFinishedSongs(Action<BankKVP> add)
    {
        var library = SoundLibrary.Of(Engine);
        if (library.FinishedSongs.Count == _songsSeen)
        {
            return;
        }

        // Names and count come from one copy, so a song finishing meanwhile is left for the next
        // call. With 2 seen and 5 in the copy, the last 3 are added and the count becomes 5.
        var finished = library.FinishedSongs.ToArray();
        foreach (var song in finished.Skip(_songsSeen))
        {
            add(new BankKVP(song, library.Clip(song)));
        }

        _songsSeen = finished.Length;
    }

    private SettingsStore? Store() => Engine.GetSubsystem<SettingsSubsystem>()?.Store;

    private void SetVolume(string parameter, float value)
    {
        // The mixer gets decibels but the store keeps the linear value, which SetMixerFromPref
        // converts again at the next start.
        masterMixer?.SetFloat(parameter, ToDecibels(value));
        SetPref(parameter, value);
    }

    private void PlayOn(string clip, AudioMixerGroup? group, Vec3? position, Transform? follow)
    {
        if (!soundBank.TryGetValue(clip, out var audioClip) && _effectsPending)
        {
            // Played before the effects were ready: they are waited for now, once.
            TakeEffects(wait: true, pair => soundBank.Add(pair.Key, pair.Value!));
        }

        // Looks again because the wait above may have added the clip; a name still missing is
        // logged and no object is made.
        if (!soundBank.TryGetValue(clip, out audioClip))
        {
            Log.Warning("AudioClip '" + clip + "' not present in audio bank");
            return;
        }

        var obj = new GameObject(clip, Engine);
        // Added before its source exists, which works because AudioDestroyer looks for the source
        // again in its Update.
        obj.AddComponent<AudioDestroyer>();
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        // Only a sound given a position is made spatial; PlayAndFollow passes its target's
        // position and so comes through here too.
        if (position is { } at)
        {
            obj.Transform.Position = at;
            source.SpatialBlend = 1f;
            source.RolloffMode = AudioRolloffMode.Linear;
            source.MaxDistance = 50f;
            source.DopplerLevel = 0f;
        }

        if (follow is not null)
        {
            obj.AddComponent<FollowTarget>().target = follow;
        }

        source.Clip = audioClip;
        source.OutputAudioMixerGroup = group;
        source.Play();
    }
}
