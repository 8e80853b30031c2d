using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Engine.UI;
using FlipHaul.Adverts;
using FlipHaul.Adverts.Sdk;
using FlipHaul.Services.Consent;

namespace FlipHaul.Tests.Adverts;

/// <summary>
/// A headless engine with input, sound, a settings store in a scratch folder and the advert layer
/// serving a catalogue written for the test, with plain pictures so nothing slow is painted.
/// </summary>
internal sealed class AdvertRig : IDisposable
{
    public const string Catalogue = """
        {
          "version": 1,
          "units": [
            { "id": "fliphaul-banner", "format": "banner" },
            { "id": "fliphaul-interstitial", "format": "interstitial" },
            { "id": "fliphaul-native", "format": "native" }
          ],
          "promotions": [
            { "id": "stage-winter", "formats": ["banner", "interstitial", "native"], "headline": "Winter is waiting",
              "body": "Icy ramps.", "action": "Drive Winter", "picture": "stage-winter", "target": { "place": "stage", "index": 1 } },
            { "id": "truck-sky-bucket", "formats": ["banner", "native"], "headline": "Try the Sky Bucket",
              "body": "Big wheels.", "picture": "truck-12", "target": { "place": "truck", "index": 11 } }
          ]
        }
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "fliphaul-ads-" + Guid.NewGuid().ToString("N"));

    public AdvertRig(string catalogue = Catalogue, ConsentChoice answer = ConsentChoice.Accepted)
    {
        Directory.CreateDirectory(_folder);
        Store = new SettingsStore(Path.Combine(_folder, "settings.json"), Engine.Log);
        if (answer != ConsentChoice.None)
        {
            Store.SetInt(ConsentInformation.ChoiceKey, (int)answer);
        }

        Engine.AddSubsystem(new InputSystem(Input));
        Engine.AddSubsystem(new AudioSystem());
        Engine.AddSubsystem(new SettingsSubsystem(Store));
        CataloguePath = Path.Combine(_folder, "catalogue.json");
        File.WriteAllText(CataloguePath, catalogue);
        Platform.CataloguePath = CataloguePath;
        Platform.Pictures = name => name.StartsWith("stage-", StringComparison.Ordinal) || name.StartsWith("truck-", StringComparison.Ordinal)
            ? Texture.FromPixels(name, 4, 2, Enumerable.Repeat(Color.White, 8).ToArray())
            : null;
        Platform.OpenTarget = Opened.Add;
    }

    public HeadlessHost Host { get; } = new();

    public GameEngine Engine => Host.Engine;

    public ScriptedInputSource Input { get; } = new();

    public SettingsStore Store { get; }

    public string CataloguePath { get; }

    public AdvertPlatform Platform => AdvertPlatform.Of(Engine);

    public List<PromotionTarget> Opened { get; } = [];

    public IEnumerable<string> Messages(Engine.Logging.LogLevel level) => Host.Capture.Messages(level);

    public AdsMgr Manager(string name = AdsMgr.ObjectName) => new GameObject(name, Engine).AddComponent<AdsMgr>();

    /// <summary>A manager whose consent flow and three loads have finished.</summary>
    public AdsMgr LoadedManager()
    {
        var manager = Manager();
        Host.Step(12);
        return manager;
    }

    public void Click(UIElement element)
    {
        UISystem.Of(Engine).Refresh();
        Input.Click(UISystem.Of(Engine).ScreenCenterOf(element));
        Host.Step(2);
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
