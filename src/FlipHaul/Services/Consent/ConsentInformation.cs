using Engine.Core;
using Engine.Storage;
using FlipHaul.Caching;

namespace FlipHaul.Services.Consent;

/// <summary>
/// The player's answer about adverts, kept in the settings store under "AdConsent". Nothing is
/// asked of any server: the answer is required until the player has given one on this device.
/// One instance per running engine.
/// </summary>
public sealed class ConsentInformation
{
    public const string ChoiceKey = "AdConsent";


    private readonly GameEngine _engine;
    private bool _underAge;
    private ConsentChoice _unstoredChoice;
    private bool _warnedUnstored;

    private ConsentInformation(GameEngine engine) => _engine = engine;

    /// <summary>Raised after the stored answer changed (given or reset).</summary>
    public event Action? Changed;

    public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;

    /// <summary>The stored answer (held for this run only when there is no settings store); an unreadable value counts as none.</summary>
    public ConsentChoice Choice => Store is { } store
        ? store.GetInt(ChoiceKey) switch
        {
            1 => ConsentChoice.Accepted,
            2 => ConsentChoice.Refused,
            _ => ConsentChoice.None,
        }
        : _unstoredChoice;

    public static ConsentInformation Of(GameEngine engine) => CacheRegistry.Of(engine, static e => new ConsentInformation(e));

    /// <summary>Reads the stored answer; completes at the next frame update (with no error: nothing here can fail).</summary>
    public void Update(ConsentRequestParameters request, Action<FormError?> onComplete)
    {
        _engine.Dispatcher.Post(() =>
        {
            if (Store is null && !_warnedUnstored)
            {
                _warnedUnstored = true;
                _engine.Log.Warning("There is no settings store, so the answer about adverts holds for this run only.");
            }

            _underAge = request.TagForUnderAgeOfConsent;
            ConsentStatus = _underAge ? ConsentStatus.NotRequired : Choice == ConsentChoice.None ? ConsentStatus.Required : ConsentStatus.Obtained;
            onComplete(null);
        });
    }

    /// <summary>True only when the player said yes on this device and may consent at all.</summary>
    public bool CanRequestAds() => !_underAge && Choice == ConsentChoice.Accepted;

    /// <summary>Forgets the stored answer; the form is required again after the next update.</summary>
    public void Reset()
    {
        Store?.DeleteKey(ChoiceKey);
        _unstoredChoice = ConsentChoice.None;
        ConsentStatus = ConsentStatus.Unknown;
        Changed?.Invoke();
    }

    /// <summary>Stores the player's answer from the form.</summary>
    internal void Record(ConsentChoice choice)
    {
        if (Store is { } store)
        {
            store.SetInt(ChoiceKey, (int)choice);
        }
        else
        {
            _unstoredChoice = choice;
        }

        ConsentStatus = ConsentStatus.Obtained;
        Changed?.Invoke();
    }

    private SettingsStore? Store => _engine.GetSubsystem<SettingsSubsystem>()?.Store;
}
