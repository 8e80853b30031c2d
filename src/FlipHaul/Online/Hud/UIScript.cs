using System.Collections;
using Engine.Core;
using Engine.UI;
using FlipHaul.Driving;
using FlipHaul.Online.Race;

namespace FlipHaul.Online.Hud;

/// <summary>
/// The race HUD's stage part: the stunt awards the own truck earns (its controller's
/// <see cref="CarController.OnStuntAward"/>), drawn as the single-player HUD draws them, and the
/// short "FINISHED!" notice when the own car completes the race.
/// </summary>
public sealed class UIScript : Component, GameUI.IGameUIComponent
{
    public const float AwardSeconds = UIScriptSolo.AwardSeconds;
    public const float FinishLabelSeconds = 3f;
    public const string FinishedText = "FINISHED!";

    public CarEntity? carEntity;
    public CarController? carController;
    public StuntAwardPanel? award;
    public GameObject? finishedLabel;

    public bool AwardShown => award is not null && award.Panel && award.Panel.ActiveSelf;

    public bool FinishedLabelShown => finishedLabel is not null && finishedLabel && finishedLabel.ActiveSelf;

    public void Init(CarEntity entity)
    {
        ArgumentNullException.ThrowIfNull(entity);
        Detach();
        carEntity = entity;
        carController = entity.Controller;
        carController?.OnStuntAward += ShowStuntAward;
    }

    /// <summary>
    /// Shows an award text such as "BACKFLIP +2": the title up to its plus sign in gold, the count
    /// beside it. Each award closes after five seconds of its own.
    /// </summary>
    public void ShowStuntAward(string text)
    {
        if (award is null || string.IsNullOrEmpty(text))
        {
            return;
        }

        var plus = text.LastIndexOf('+');
        var (title, count) = plus >= 0 ? (text[..(plus + 1)], text[(plus + 1)..]) : (text, string.Empty);
        award.Show(title, count);
        StartRoutine(CloseStuntAward());
    }

    /// <summary>The finish: the driving buttons go ("General", "Controller") and the notice shows for three seconds.</summary>
    public void FinishActive()
    {
        HideUI();
        finishedLabel?.SetActive(true);
        award?.Hide();
        StartRoutine(CloseFinishLabel());
    }

    public void HideUI()
    {
        var views = ViewManager.Of(Engine);
        if (views.Find(ViewManager.DefaultCategory, CarInputSolo.ControllerView).Count > 0)
        {
            views.Hide(ViewManager.DefaultCategory, CarInputSolo.ControllerView);
        }
    }

    protected override void OnDestroy() => Detach();

    private void Detach()
    {
        if (carController is not null)
        {
            carController.OnStuntAward -= ShowStuntAward;
        }

        carEntity = null;
        carController = null;
    }

    private IEnumerator CloseStuntAward()
    {
        yield return Wait.Seconds(AwardSeconds);
        award?.Hide();
    }

    private IEnumerator CloseFinishLabel()
    {
        yield return Wait.Seconds(FinishLabelSeconds);
        finishedLabel?.SetActive(false);
    }
}
