using Engine.Mathematics;
using Engine.UI;
using FlipHaul.Menu;

namespace FlipHaul.Scenes;

/// <summary>
/// The "LoadingMenu" view that the menus show when they leave their scene: a shade with
/// "Loading..." over the screen until the next scene takes over.
/// </summary>
public static class LoadingView
{
    public const string Name = "LoadingMenu";

    public static void Build(Canvas canvas)
    {
        var loading = UIFactory.CreateView(canvas, Name);
        loading.RectTransform.Stretch();
        UIFactory.CreateImage(loading, "Shade", new Color(0f, 0f, 0f, 0.6f)).RectTransform.Stretch();
        MenuWidgets.Title(loading, "Loading...", 340f, 56f);
        loading.GameObject.SetActive(false);
    }
}
