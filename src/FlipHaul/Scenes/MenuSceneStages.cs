/*
 * Builds the stage screen around a shared CarSelect, which holds the chosen stage and is given the
 * picture and number label to keep up to date. The other texts are written by one local function,
 * Describe, which rereads the chosen stage; it runs once when the screen starts and again after
 * each step to a neighbouring stage. Drive and the daily run both pass through AdvertBreak, and
 * their scene loading sits in the callback given to it. Best times and replays come from the
 * RunStore, keyed by the stage's scene name.
 */
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Adverts;
using FlipHaul.Audio;
using FlipHaul.Content;
using FlipHaul.Content.Sounds;
using FlipHaul.Menu;
using FlipHaul.Runs;
using FlipHaul.Stage;

namespace FlipHaul.Scenes;

/// <summary>The stage screen: the stage's picture, name, number and stored finishes, and the buttons to choose and drive.</summary>
public static class MenuSceneStages
{
    public const string DriveButton = "Drive!";
    public const string ReplayButton = "Replay";
    public const string DailyButton = "Daily run";

    /// <summary>The chosen stage's best run in the replay viewer; nothing (logged) when the stage has none.</summary>
    public static void WatchBest(Engine.Core.GameEngine engine, CarSelect select)
    {
        var stage = StageSceneInfo.SceneName(StageSceneInfo.ThemeOfStage(select.stgSelect));
        // A missing run store and a stage without a kept run both end in the log branch, so the
        // click sound is heard only when there is a replay to show.
        if (RunStore.Of(engine)?.Best(stage) is { } best)
        {
            AudioManager.Play(engine, SoundNames.Click, Audio.MixerTarget.UI);
            RunReplayRequest.Watch(engine, best);
        }
        else
        {
            engine.Log.Info($"Replay: '{stage}' has no kept run to watch yet.");
        }
    }

    public static void Build(UIView screen, CarSelect select, Texture[] pictures, SettingsStore? store)
    {
        var art = MenuScene.ArtOf(screen.Engine);
        var panel = MenuWidgets.Panel(screen, "Panel", art, 900f, 600f);
        MenuWidgets.Title(panel, "Choose a stage", 540f);
        var group = UIFactory.CreateView(panel, CarSelect.StageGroupView);
        group.RectTransform.Place(Vec2.Zero, new Vec2(60f, 180f), new Vec2(780f, 290f), Vec2.Zero);
        // The picture is created before the labels and the medal band so that they are drawn over
        // it.
        var picture = UIFactory.CreateImage(group, "Picture", Color.White);
        picture.CornerRadius = 14f;
        picture.RectTransform.Stretch();
        select.btnStage = picture;
        select.StageSprites = pictures;
        // Texts start empty because the stage to describe isn't settled during Build; Describe
        // fills them later.
        var name = MenuWidgets.Text(group, string.Empty, 20f, 200f, 740f, 70f, 52f, Color.White);
        name.FontStyle = UIFontStyle.Bold;
        var blurb = MenuWidgets.Text(group, string.Empty, 20f, 150f, 740f, 40f, 26f, Color.White);
        var (best, medals) = MedalLines(group);
        var number = MenuWidgets.Text(panel, "1", 60f, 130f, 200f, 40f, 24f, MenuWidgets.Muted);
        select.numberStage = number;
        var finishes = MenuWidgets.Text(panel, string.Empty, 260f, 130f, 360f, 40f, 24f, MenuWidgets.Muted);
        finishes.Alignment = HorizontalAlignment.Right;
        // Takes no argument and reads select.stgSelect afresh, so it must run after the selection
        // has changed. It writes every stage text except the number, whose label belongs to
        // select.
        void Describe()
        {
            var theme = StageSceneInfo.ThemeOfStage(select.stgSelect);
            name.Text = StageSceneInfo.Title(theme);
            blurb.Text = StageSceneInfo.Blurb(theme);
            // The ! relies on StageCodes knowing the code of each theme that can be chosen; a
            // theme without an entry would throw here. Without a store the count is taken as 0.
            var key = StageCodes.Find(StageSceneInfo.Code(theme))!.ScoreKey;
            finishes.Text = Driving.UIScriptSolo.FinishedTimes(store?.GetInt(key) ?? 0);
            (best.Text, medals.Text) = StageMedalText(StageSceneInfo.SceneName(theme), RunStore.Of(screen.Engine));
        }

        screen.GameObject.AddComponent<StageMenu>().StageSprites = pictures;
        var adverts = screen.GameObject.AddComponent<AdsStage>();
        // The select method goes in as the step and Describe as what follows it. Swapped, the
        // texts would describe the stage just left.
        MenuWidgets.Button(panel, "<", art, 60f, 40f, 95f).OnClick += () => Step(screen.Engine, select.PrevStage, Describe);
        MenuWidgets.Button(panel, ">", art, 165f, 40f, 95f).OnClick += () => Step(screen.Engine, select.NextStage, Describe);
        MenuWidgets.Button(panel, ReplayButton, art, 405f, 40f, 125f).OnClick += () => WatchBest(screen.Engine, select);
        var go = MenuWidgets.Button(panel, DriveButton, art, 540f, 35f, 300f, 80f, 34f);
        go.OnClick += () =>
        {
            AudioManager.Play(screen.Engine, SoundNames.Horn, Audio.MixerTarget.UI);
            // Loading waits for AdvertBreak to run this callback; started outside it, the scene
            // could change while an advert is still up.
            AdvertBreak.BeforeDrive(adverts, () =>
            {
                select.LoadingStageScene();
                select.SelectStage();
            });
        };
        MenuWidgets.Button(panel, "Back", art, 270f, 40f, 125f).OnClick += () => MenuScene.BackFrom(screen);
        MenuWidgets.Button(panel, DailyButton, art, 640f, 122f, 200f, 54f, 26f).OnClick += () =>
        {
            AudioManager.Play(screen.Engine, SoundNames.Horn, Audio.MixerTarget.UI);
            // Loads a fixed scene by its build index and leaves out SelectStage, so the stage
            // being browsed plays no part in a daily run.
            AdvertBreak.BeforeDrive(adverts, () =>
            {
                select.LoadingStageScene();
                screen.Engine.Scenes.LoadSceneAsync(DailyRunScene.BuildIndex);
            });
        };
        // Defers the first Describe to the component's Start, by which time select can hold the
        // stored stage; a call made here could describe the wrong one.
        screen.GameObject.AddComponent<MenuSceneStageText>().describe = Describe;
    }

    /// <summary>The stage's best time with its medal, and the medal times; "No finish yet" before the first finish.</summary>
    public static (string Best, string Medals) StageMedalText(string stage, RunStore? runs)
    {
        var medals = StageMedals.For(stage);
        // A kept run need not have reached the finish: its FinishTimedSteps is then null and the
        // line reads "No finish yet", although the same run can still be replayed. A finish on a
        // stage without medal times reads "no medal yet", just like one too slow for a medal, and
        // the second text is then empty.
        var best = runs?.Best(stage);
        var line = best?.FinishTimedSteps is { } steps
            ? $"Best {StageMedals.Clock(steps)}" + (medals?.MedalOf(steps) is { } medal and not Medal.None ? $"  {medal} medal" : "  no medal yet")
            : "No finish yet";
        return (line, medals?.Line() ?? string.Empty);
    }

    /// <summary>A dark band along the bottom of the stage picture with the best-time line over the medal times.</summary>
    private static (Label Best, Label Medals) MedalLines(UIView group)
    {
        var band = UIFactory.CreateImage(group, "MedalBand", new Color(0f, 0f, 0f, 0.55f));
        // Keeps the band from catching pointer input meant for what lies beneath it.
        band.RaycastTarget = false;
        band.CornerRadius = 14f;
        band.RectTransform.Place(Vec2.Zero, Vec2.Zero, new Vec2(780f, 74f), Vec2.Zero);
        // The two lines stack inside the 74-unit band: medal times from 6 to 36, best time from 38
        // to 70.
        var best = MenuWidgets.Text(band, string.Empty, 20f, 38f, 740f, 32f, 24f, new Color(1f, 0.83f, 0.23f));
        best.FontStyle = UIFontStyle.Bold;
        var medals = MenuWidgets.Text(band, string.Empty, 20f, 6f, 740f, 30f, 20f, Color.White);
        return (best, medals);
    }

    /// <summary>Browsing the stages is not a stage press: only Drive! counts toward a full-screen advert.</summary>
    private static void Step(Engine.Core.GameEngine engine, Action step, Action describe)
    {
        // The sound comes first, then the change of stage, then the texts that depend on it.
        AudioManager.Play(engine, SoundNames.Click, Audio.MixerTarget.UI);
        step();
        describe();
    }
}
