using System.Collections;
using System.Globalization;
using Engine.Core;
using Engine.UI;

namespace FlipHaul.Online.Hud;

/// <summary>
/// Plays the start countdown on a big label when triggered: 3, 2, 1 a second each, then "GO!",
/// each number popping in large and settling. Other triggers are ignored.
/// </summary>
public sealed class CountdownAnimator : Component
{
    public const string StartCountdown = "StartCountdown";
    public const string GoText = "GO!";
    public const float StepSeconds = 1f;

    public Label? label;

    public float fontSize = 150f;

    private Routine? _running;

    /// <summary>What the countdown shows now; empty when it is not playing.</summary>
    public string Shown => label is not null && label && label.GameObject.ActiveSelf ? label.Text : string.Empty;

    public int TriggerCount { get; private set; }

    public void SetTrigger(string trigger)
    {
        if (trigger != StartCountdown || label is null)
        {
            return;
        }

        TriggerCount++;
        StopRoutine(_running);
        _running = StartRoutine(Play());
    }

    private IEnumerator Play()
    {
        label!.GameObject.SetActive(true);
        for (var n = 3; n >= 0; n--)
        {
            label.Text = n > 0 ? n.ToString(CultureInfo.InvariantCulture) : GoText;
            for (var t = 0f; t < StepSeconds; t += Time.DeltaTime)
            {
                // Pops in at 1.5 times the size and settles within the first fifth of the second.
                label.FontSize = fontSize * (1f + 0.5f * MathF.Max(0f, 1f - t / (StepSeconds * 0.2f)));
                yield return null;
            }
        }

        label.GameObject.SetActive(false);
        label.Text = string.Empty;
        _running = null;
    }
}
