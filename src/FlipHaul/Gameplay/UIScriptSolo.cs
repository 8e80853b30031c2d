/*
 * Holds public flags and counts award and finish calls, without ever resetting them.
 */
using Engine.Core;
namespace FlipHaul.Gameplay;
public sealed class UIScriptSolo : Component
{
    public bool BFlip, FFlip, Wrecking;
    public int Awards;
    public int Finishes;
    public void ShowStuntAward() => Awards++;
    public void FinishActive() => Finishes++;
}
