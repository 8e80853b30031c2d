using System.Collections;
using Engine.Core;
using Engine.Mathematics;
using Engine.UI;

namespace FlipHaul.Screens;

/// <summary>
/// Fades a full-screen cover in and out around scene loads. Fades advance in real time, so a
/// cover never sticks while the game is paused. A fade that starts while another runs takes over
/// from the alpha the cover has reached.
/// </summary>
public sealed class CanvasFader : Component
{
    /// <summary>Above the game's screens, below the loading screen (1000) that shows the load's progress.</summary>
    public const int CoverSortOrder = 990;

    public CanvasGroup? group;

    public float fadeInTime;

    public float fadeOutTime = 1f;

    public bool fading;

    private Routine? _running;

    /// <summary>
    /// A black cover over every screen but the loading screen, kept across scene loads and
    /// switched off until a fade brings it in.
    /// </summary>
    public static CanvasFader CreateCover(GameEngine engine, float fadeInTime = 0.25f, float fadeOutTime = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var canvas = UIFactory.CreateCanvas(engine, "Fader", CoverSortOrder);
        engine.DontDestroyOnLoad(canvas.GameObject);
        var cover = UIFactory.CreatePanel(canvas, "Cover", Color.Black);
        var fader = cover.GameObject.AddComponent<CanvasFader>();
        fader.group = cover.GameObject.AddComponent<CanvasGroup>();
        fader.group.Alpha = 0f;
        fader.fadeInTime = fadeInTime;
        fader.fadeOutTime = fadeOutTime;
        cover.GameObject.SetActive(false);
        return fader;
    }

    /// <summary>Switches the cover on and fades it to opaque.</summary>
    public void FadeIn()
    {
        GameObject.SetActive(true);
        StartFade(fadeIn: true);
    }

    /// <summary>Fades the cover to transparent and switches it off at the end.</summary>
    public void FadeOut()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // A cover that is off is already out of the way.
            if (group is not null)
            {
                group.Alpha = 0f;
            }

            fading = false;
            return;
        }

        StartFade(fadeIn: false);
    }

    public IEnumerator FadeRoutine(bool fadeIn)
    {
        var from = fadeIn ? 0f : 1f;
        var to = fadeIn ? 1f : 0f;
        var duration = fadeIn ? fadeInTime : fadeOutTime;
        var t = 0f;
        if (fading && group is not null)
        {
            t = MathUtil.Clamp01((group.Alpha - from) / (to - from));
        }

        fading = true;
        while (t < 1f)
        {
            t = duration > 0f ? t + Time.UnscaledDeltaTime / duration : 1f;
            SetAlpha(from + MathUtil.Clamp01(t) * (to - from));
            yield return null;
        }

        SetAlpha(to);
        fading = false;
        _running = null;
        if (!fadeIn)
        {
            GameObject.SetActive(false);
        }
    }

    private void StartFade(bool fadeIn)
    {
        // Two fades writing one alpha would end on whichever finishes last, not on the latest request.
        StopRoutine(_running);
        _running = StartRoutine(FadeRoutine(fadeIn));
    }

    private void SetAlpha(float alpha)
    {
        if (group is not null)
        {
            group.Alpha = alpha;
        }
    }
}
