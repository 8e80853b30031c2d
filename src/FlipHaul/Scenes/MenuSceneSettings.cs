/*
 * Builds the settings panel: a row of tabs, each with a section filled by its own builder, and a
 * SettingsTabs component that shows the section asked for. Display and Accessibility are made of
 * rows from Choice, which ties a button to a pair of delegates, one reading the current option's
 * index and one acting on a newly chosen index. Most of those delegates read and write the
 * engine's settings store, then let SettingsApplier or the screen act on the change. Audio and
 * Controls instead hand their widgets to a component added to the section.
 */
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using Engine.UI.Text;
using FlipHaul.Display;
using FlipHaul.Menu;
using FlipHaul.Screens;
using FlipHaul.Services.Consent;
using FlipHaul.Settings;

namespace FlipHaul.Scenes;

/// <summary>
/// The settings screen: Display, Audio, Controls, Accessibility and Adverts, one section at a time
/// behind a row of tabs. Every choice is stored and takes effect at once.
/// </summary>
public static class MenuSceneSettings
{
    public const string DisplayTab = "Display";
    public const string AudioTab = "Audio";
    public const string ControlsTab = "Controls";
    public const string AccessibilityTab = "Accessibility";
    public const string AdvertsTab = "Adverts";
    public const string ResetControls = "Reset to defaults";

    /// <summary>
    /// The section is placed 40 units in from the panel's left edge, so its 880 units leave the
    /// same margin on the right: 40 + 880 + 40 = 960.
    /// </summary>
    private const float Width = 960f;
    private const float Height = 620f;
    private const float SectionWidth = 880f;
    private const float SectionHeight = 350f;

    public static void Build(UIView screen)
    {
        var engine = screen.Engine;
        var art = MenuScene.ArtOf(engine);
        var panel = MenuWidgets.Panel(screen, "Panel", art, Width, Height);
        MenuWidgets.Title(panel, "Settings", Height - 60f);
        var tabs = panel.GameObject.AddComponent<SettingsTabs>();
        // The two arrays are parallel: names[i] captions the tab whose section builders[i] fills,
        // so a new tab needs an entry at the same position in both. Tabs are 170 wide and 178
        // apart; the fifth ends at 40 + 4 × 178 + 170 = 922, and a sixth would run past the
        // 960-wide panel.
        string[] names = [DisplayTab, AudioTab, ControlsTab, AccessibilityTab, AdvertsTab];
        Action<RectTransform>[] builders = [Display, Audio, Controls, Accessibility, Adverts];
        for (var i = 0; i < names.Length; i++)
        {
            // A for loop has one variable shared by its passes. Without this copy each handler
            // would see i after the loop has ended, and every tab would ask for section 5, which
            // doesn't exist.
            var index = i;
            var tab = MenuWidgets.Button(panel, names[i], art, 40f + i * 178f, Height - 160f, 170f, 56f, 22f);
            tab.OnClick += () => tabs.Show(index);
            var section = UIFactory.CreateElement(names[i] + " section", panel);
            section.Place(Vec2.Zero, new Vec2(40f, 100f), new Vec2(SectionWidth, SectionHeight), Vec2.Zero);
            // Sections are filled up front, whichever tab is opened, so a builder's work is done
            // even for a section the player doesn't visit.
            builders[i](section);
            tabs.Sections.Add((tab, section));
        }

        // Comes after the loop because Show picks from the Sections list filled there.
        tabs.Show(0);
        var back = MenuWidgets.Button(panel, "Back", art, (Width - 250f) / 2f, 24f, 250f, 62f);
        back.OnClick += () => MenuScene.BackFrom(screen);
    }

    private static void Display(RectTransform section)
    {
        var engine = section.Engine;
        var screen = RenderSystem.Of(engine).Screen;
        // This row reads and sets the screen's own FullScreen property and doesn't go through the
        // store. Option 1 stands for full screen, so the order of the two words matters.
        Choice(section, "Mode", 0, ["Window", "Full screen"], () => screen.FullScreen ? 1 : 0, i => screen.FullScreen = i == 1);
        var sizes = PlayerSettings.WindowSizes;
        // Option i stands for sizes[i], as the texts are made from that same list in order. The
        // row starts on the nearest listed size, since the size in use needn't be in the list.
        // Without a store the write is skipped, but the resize is still requested.
        Choice(section, "Window size", 1, [.. sizes.Select(PlayerSettings.SizeText)], () => NearestSize(screen, PlayerSettings.WindowSize(Store(engine))), i =>
        {
            Store(engine)?.SetString(PlayerSettings.WindowSizeKey, PlayerSettings.SizeText(sizes[i]));
            screen.RequestSize(sizes[i].Width, sizes[i].Height);
        });
        Choice(section, "Vertical sync", 2, ["Off", "On"], () => PlayerSettings.VSync(Store(engine)) ? 1 : 0, i => Set(engine, PlayerSettings.VSyncKey, i == 1));
        var caps = PlayerSettings.FrameCaps;
        // The cap is stored before the applier runs, because the applier is given the store rather
        // than the new value.
        Choice(section, "Frame cap", 3, [.. caps.Select(PlayerSettings.FrameCapText)], () => IndexOf(caps, PlayerSettings.FrameCap(Store(engine))), i =>
        {
            Store(engine)?.SetInt(PlayerSettings.FrameCapKey, caps[i]);
            SettingsApplier.ApplyFrameRate(engine, Store(engine));
        });
        var scales = PlayerSettings.UiScales;
        Choice(section, "Interface scale", 4, [.. scales.Select(PlayerSettings.PercentText)], () => IndexOf(scales, PlayerSettings.UiScale(Store(engine))), i =>
        {
            Store(engine)?.SetFloat(PlayerSettings.UiScaleKey, scales[i]);
            SettingsApplier.ApplyScale(engine, Store(engine));
        });
    }

    /// <summary>
    /// The controller is only given its sliders here; this method neither reads nor sets a volume.
    /// </summary>
    private static void Audio(RectTransform section)
    {
        var mixer = section.GameObject.AddComponent<MixerController>();
        mixer.MusicSlider = MenuWidgets.VolumeRow(section, "Music", 300f);
        mixer.SFXSlider = MenuWidgets.VolumeRow(section, "Effects", 220f);
        mixer.EngineSlider = MenuWidgets.VolumeRow(section, "Engine", 140f);
    }

    private static void Controls(RectTransform section)
    {
        var art = MenuScene.ArtOf(section.Engine);
        var controls = section.GameObject.AddComponent<ControlsSection>();
        MenuWidgets.Text(section, "Keyboard", 220f, 318f, 200f, 28f, 19f, MenuWidgets.Muted).Alignment = HorizontalAlignment.Center;
        MenuWidgets.Text(section, "Gamepad", 430f, 318f, 300f, 28f, 19f, MenuWidgets.Muted).Alignment = HorizontalAlignment.Center;
        // Rows go down 44 units at a time from 272, so a sixth sits at 52. A seventh would sit at
        // 8 and overlap the reset button, which fills the bottom 42 units.
        for (var i = 0; i < ControlBindings.Rebindable.Count; i++)
        {
            // Declared inside the loop body, so action is a new variable on each pass and the two
            // handlers below keep their own row's action without an extra copy.
            var (action, caption) = ControlBindings.Rebindable[i];
            var y = 272f - i * 44f;
            MenuWidgets.Text(section, caption, 0f, y, 215f, 40f, 22f);
            var keys = MenuWidgets.Button(section, action + " keys", art, 220f, y, 200f, 40f, 18f);
            var pad = MenuWidgets.Button(section, action + " gamepad", art, 430f, y, 300f, 40f, 18f);
            keys.OnClick += () => controls.Listen(action, gamepad: false);
            pad.OnClick += () => controls.Listen(action, gamepad: true);
            var conflicts = MenuWidgets.Text(section, string.Empty, 740f, y, 140f, 40f, 16f);
            // The row hands the component both buttons and the empty conflicts label, so it can
            // rewrite them when a binding changes.
            controls.Rows.Add(new ControlsSection.Row(action, caption, keys, pad, conflicts));
        }

        var reset = MenuWidgets.Button(section, ResetControls, art, 0f, 0f, 210f, 42f, 19f);
        reset.OnClick += controls.ResetToDefaults;
        controls.Prompt = MenuWidgets.Text(section, ControlsSection.IdleText, 220f, 2f, 660f, 40f, 19f, MenuWidgets.Muted);
    }

    private static void Accessibility(RectTransform section)
    {
        var engine = section.Engine;
        Flag(section, "Camera shake", 0, PlayerSettings.CameraShakeKey, PlayerSettings.CameraShake, ["Off", "On"]);
        Flag(section, "Reduced flashing", 1, PlayerSettings.ReducedFlashingKey, PlayerSettings.ReducedFlashing, ["Off", "On"]);
        // Text size is the one flag here that passes a follow-up, since a stored flag alone
        // doesn't rescale the interface.
        Flag(section, "Larger text", 2, PlayerSettings.LargerTextKey, PlayerSettings.LargerText, ["Off", "On"], () => SettingsApplier.ApplyScale(engine, Store(engine)));
        Flag(section, "High-contrast HUD", 3, PlayerSettings.HighContrastHudKey, PlayerSettings.HighContrastHud, ["Off", "On"]);
        MenuWidgets.Text(section, "Reduced flashing leaves out the sparks of crashes; the HUD change shows in the next drive.", 0f, 20f, SectionWidth, 40f, 18f, MenuWidgets.Muted);
    }

    private static void Adverts(RectTransform section)
    {
        MenuWidgets.Text(section, "The game may show adverts for its own stages, trucks and online races.", 0f, 280f, SectionWidth, 40f, 22f);
        MenuWidgets.Text(section, "Nothing about you is collected or sent. Change your answer here at any time.", 0f, 240f, SectionWidth, 40f, 20f, MenuWidgets.Muted);
        ConsentSettingsRow.Build(section);
    }

    /// <summary>
    /// Maps a yes/no setting onto a two-option row: index 0 is off and 1 is on, so words must list
    /// the off word first. The optional follow-up runs after the flag is stored and can therefore
    /// read the new value.
    /// </summary>
    private static void Flag(RectTransform section, string caption, int row, string key, Func<SettingsStore?, bool> read, string[] words, Action? then = null)
    {
        var engine = section.Engine;
        Choice(section, caption, row, words, () => read(Store(engine)) ? 1 : 0, i =>
        {
            Set(engine, key, i == 1);
            then?.Invoke();
        });
    }

    /// <summary>
    /// Lays out one caption and button, row 0 at the top. Rows are 62 apart: row 4 sits at 278 − 4
    /// × 62 = 30, and a row 5 would fall below the section at −32. Both current and choose deal in
    /// indexes into options.
    /// </summary>
    private static ChoiceRow Choice(RectTransform section, string caption, int row, string[] options, Func<int> current, Action<int> choose)
    {
        var art = MenuScene.ArtOf(section.Engine);
        var y = 278f - row * 62f;
        MenuWidgets.Text(section, caption, 20f, y, 400f, 50f, 26f);
        var button = MenuWidgets.Button(section, caption, art, 460f, y, 400f, 54f, 24f);
        var choice = button.GameObject.AddComponent<ChoiceRow>();
        choice.Button = button;
        choice.Value = button.GameObject.GetComponentInChildren<Label>(includeInactive: true);
        choice.Options = options;
        choice.Current = current;
        choice.Choose = choose;
        button.OnClick += choice.Next;
        return choice;
    }

    /// <summary>
    /// The flag is saved only when there is a store. The frame rate is reapplied either way, which
    /// is what puts a vertical sync change into effect; the accessibility flags take the same path.
    /// </summary>
    private static void Set(GameEngine engine, string key, bool on)
    {
        if (Store(engine) is { } store)
        {
            PlayerSettings.SetFlag(store, key, on);
        }

        SettingsApplier.ApplyFrameRate(engine, Store(engine));
    }

    /// <summary>
    /// Measures by difference in width plus difference in height, starting from the screen's
    /// present size when none is stored. If the list held 1280×720 and 1600×900, a stored 1400×800
    /// would be 120 + 80 = 200 from the first and 200 + 100 = 300 from the second, so the first
    /// wins. On a tie the earlier entry stays.
    /// </summary>
    private static int NearestSize(Engine.Rendering.Screen screen, (int Width, int Height)? stored)
    {
        var (w, h) = stored ?? (screen.Width, screen.Height);
        var sizes = PlayerSettings.WindowSizes;
        var best = 0;
        for (var i = 1; i < sizes.Count; i++)
        {
            if (Math.Abs(sizes[i].Width - w) + Math.Abs(sizes[i].Height - h) < Math.Abs(sizes[best].Width - w) + Math.Abs(sizes[best].Height - h))
            {
                best = i;
            }
        }

        return best;
    }

    /// <summary>
    /// A value missing from the list gives −1, which Max turns into 0, so the row shows the first
    /// option rather than an invalid index. Floats must match exactly to be found.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, T value) => Math.Max(0, list.ToList().IndexOf(value));

    /// <summary>
    /// May return null, so callers write with ?. or check first. It is looked up at each use rather
    /// than kept.
    /// </summary>
    private static SettingsStore? Store(GameEngine engine) => PlayerSettings.StoreOf(engine);
}
