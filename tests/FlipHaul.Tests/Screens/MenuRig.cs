using Engine.Core;
using Engine.Hosting;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Screens;

namespace FlipHaul.Tests.Screens;

/// <summary>A headless engine with a canvas, a settings store in a scratch file and helpers for screens and views.</summary>
internal sealed class MenuRig : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-ui-" + Guid.NewGuid().ToString("N"));

    public MenuRig()
    {
        Directory.CreateDirectory(_folder);
        Canvas = UIFactory.CreateCanvas(Engine);
        Store = OpenStore();
        Engine.AddSubsystem(new SettingsSubsystem(Store));
    }

    public HeadlessHost Host { get; } = new();

    public GameEngine Engine => Host.Engine;

    public Canvas Canvas { get; }

    public SettingsStore Store { get; }

    public ViewManager Views => ViewManager.Of(Engine);

    public string SettingsFile => Path.Combine(_folder, "settings.json");

    /// <summary>The store as a later run of the game opens it.</summary>
    public SettingsStore OpenStore() => new(SettingsFile, Engine.Log);

    public UIScreen Screen(string name)
    {
        var panel = UIFactory.CreateElement(name, Canvas).GameObject;
        return panel.AddComponent<UIScreen>();
    }

    public UIView View(string name, bool shown = false)
    {
        var view = UIFactory.CreateView(Canvas, name);
        view.GameObject.SetActive(shown);
        return view;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
