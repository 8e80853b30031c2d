using System.Runtime.CompilerServices;
using Engine.Core;

namespace FlipHaul.Services.Consent;

/// <summary>
/// The game's own consent form. It is shown only while the consent information says an answer is
/// required, and only once the game says the screen is free for it (for example after the first-run
/// message); the completion runs when the player has answered or put it off.
/// </summary>
public static class ConsentForm
{
    private static readonly ConditionalWeakTable<GameEngine, Func<bool>> Gates = new();

    /// <summary>Sets when the form may appear on this engine; by default at once.</summary>
    public static void ShowWhen(GameEngine engine, Func<bool> screenIsFree) => Gates.AddOrUpdate(engine, screenIsFree);

    /// <summary>The open form of this engine, or null.</summary>
    public static ConsentFormView? Open(GameEngine engine) => engine.FindFirst<ConsentFormView>();

    public static void LoadAndShowConsentFormIfRequired(GameEngine engine, Action<FormError?> onComplete)
    {
        var info = ConsentInformation.For(engine);
        var queue = ServiceQueue.For(engine);
        if (info.ConsentStatus == ConsentStatus.Unknown)
        {
            queue.Enqueue(() => onComplete(new FormError(2, "The consent form cannot be loaded before the consent information is updated.")));
            return;
        }

        if (info.ConsentStatus != ConsentStatus.Required)
        {
            queue.Enqueue(() => onComplete(null));
            return;
        }

        if (Open(engine) is not null)
        {
            queue.Enqueue(() => onComplete(new FormError(3, "A consent form is already showing.")));
            return;
        }

        var gate = Gates.TryGetValue(engine, out var free) ? free : static () => true;
        ConsentFormView.Create(engine, gate, onComplete);
    }
}
