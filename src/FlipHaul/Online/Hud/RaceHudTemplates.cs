using Engine.Core;
using Engine.UI;
using FlipHaul.Content;
using FlipHaul.Screens;

namespace FlipHaul.Online.Hud;

/// <summary>The templates the own car makes its HUD and the nickname canvas from.</summary>
public static class RaceHudTemplates
{
    public const int HudSortOrder = 30;
    /// <summary>Over the HUD's lap and time card (a name never hides under it), under the chat.</summary>
    public const int NicknameSortOrder = 32;

    /// <summary>The HUD canvas: its layout is built when it wakes, then the panels that start switched off are set up.</summary>
    public static ObjectTemplate Hud() => new("Race HUD", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = HudSortOrder;
        root.AddComponent<GameUI>();
        root.AddComponent<DisabledUI>();
    });

    public static ObjectTemplate Nicknames() => new("Nicknames", root =>
    {
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>().SortOrder = NicknameSortOrder;
        root.AddComponent<NicknameUI>();
    });

    /// <summary>Gives the catalogue the race HUD's templates where it has none yet.</summary>
    public static void Install(ResourceManager resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.hudPrefab ??= Hud();
        resources.nicknameCanvasPrefab ??= Nicknames();
    }
}
