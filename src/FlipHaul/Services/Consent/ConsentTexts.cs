/*
 * Holds the wording of the advert question as constants, so both answers, the promise about
 * Settings and the Escape hint can be read and changed together.
 */
namespace FlipHaul.Services.Consent;

/// <summary>The consent form's words: plain, short, and the same weight for yes and no.</summary>
public static class ConsentTexts
{
    public const string Title = "Adverts in FlipHaul";

    public const string Body =
        "FlipHaul can show adverts for its own stages, trucks and online races: a strip at the bottom of the screen, "
        + "a card on the main menu and now and then a full-screen page between drives. They come with the game. "
        + "Nothing about you is collected, stored or sent anywhere for them.";

    public const string Question = "Would you like to see them? You can change your answer at any time in Settings.";

    public const string Accept = "Show adverts";

    public const string Refuse = "No adverts";

    /// <summary>
    /// While no answer is stored the choice is None, and CanRequestAds needs Accepted; the words in
    /// brackets rely on that.
    /// </summary>
    public const string Later = "Esc: decide later (no adverts until you answer)";
}
