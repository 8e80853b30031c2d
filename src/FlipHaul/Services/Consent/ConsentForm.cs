using Engine.Core;
using FlipHaul.Caching;

namespace FlipHaul.Services.Consent;

/// <summary>
/// The game's own consent form. It is shown only while the consent information says an answer is
/// required, and only once the game says the screen is free for it (for example after the first-run
/// message); the completion runs when the player has answered or put it off.
/// </summary>
public static class ConsentForm
{
    /// <summary>Sets when the form may appear on this engine; by default at once.</summary>
    public static void ShowWhen(GameEngine engine, Func<bool> screenIsFree) => CacheRegistry.Of(engine).Set(new Gate(screenIsFree));

    /// <summary>The open form of this engine, or null.</summary>
    public static ConsentFormView? Open(GameEngine engine) => engine.FindFirst<ConsentFormView>();

    public static void LoadAndShowConsentFormIfRequired(GameEngine engine, Action<FormError?> onComplete)
    {
        var info = ConsentInformation.Of(engine);
        var queue = engine.Dispatcher;
        if (info.ConsentStatus == ConsentStatus.Unknown)
        {
            queue.Post(() => onComplete(new FormError(2, "The consent form cannot be loaded before the consent information is updated.")));
            return;
        }

        if (info.ConsentStatus != ConsentStatus.Required)
        {
            queue.Post(() => onComplete(null));
            return;
        }

        if (Open(engine) is not null)
        {
            queue.Post(() => onComplete(new FormError(3, "A consent form is already showing.")));
            return;
        }

        var gate = CacheRegistry.Of(engine, static _ => new Gate(static () => true)).ScreenIsFree;
        ConsentFormView.Create(engine, gate, onComplete);
    }

    private sealed record Gate(Func<bool> ScreenIsFree);
}
