using Engine.Core;
using Engine.Rendering;
using FlipHaul.Caching;
using FlipHaul.Services.Consent;

namespace FlipHaul.Adverts.Sdk;

/// <summary>
/// The advert layer of one running engine: it reads the catalogue of the game's own promotions at
/// initialisation and answers every load with the next fitting promotion. It never asks without the
/// player's yes, sends nothing anywhere, and delivers every completion and event on the main
/// thread. The game tells it how pictures are drawn, which places can be reached now, where a
/// click leads and when full-screen adverts must wait.
/// </summary>
public sealed class AdvertPlatform
{

    private int _rotation;
    private readonly HashSet<string> _badPictures = [];
    private InitializationStatus? _status;

    private AdvertPlatform(GameEngine engine) => Engine = engine;

    public GameEngine Engine { get; }

    /// <summary>The catalogue that ships with the game.</summary>
    public string CataloguePath { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets", "adverts", "catalogue.json");

    /// <summary>Where a refreshed catalogue is kept between runs; none keeps nothing.</summary>
    public string? CacheFolder { get; set; }

    /// <summary>An http address a newer catalogue is fetched from after initialisation; none (the default) fetches nothing.</summary>
    public string? RefreshAddress { get; set; }

    /// <summary>The running fetch of a newer catalogue, or null.</summary>
    public Task? Refreshing { get; private set; }

    /// <summary>Draws a promotion's picture by name; null (or an exception) leaves the promotion out.</summary>
    public Func<string, Texture?> Pictures { get; set; } = static _ => null;

    /// <summary>Whether a promotion's place can be reached and is worth showing now.</summary>
    public Func<PromotionTarget, bool> IsServable { get; set; } = static _ => true;

    /// <summary>Takes the player to a clicked promotion's place.</summary>
    public Action<PromotionTarget>? OpenTarget { get; set; }

    /// <summary>While true (a drive or a race is on) no full-screen advert opens.</summary>
    public Func<bool> QuietNow { get; set; } = static () => false;

    public AdvertCatalogue? Catalogue { get; private set; }

    public bool IsInitialized => _status is not null;

    /// <summary>How many advert loads reached the layer in this run.</summary>
    public int RequestCount { get; private set; }

    /// <summary>The interstitial on screen now, or null.</summary>
    public InterstitialAd? ShowingInterstitial { get; internal set; }

    public static AdvertPlatform Of(GameEngine engine) => CacheRegistry.Of(engine, static e => new AdvertPlatform(e));

    /// <summary>Reads the catalogue once; every call completes at the next frame update.</summary>
    public void Initialize(Action<InitializationStatus> onComplete)
    {
        if (_status is null)
        {
            Catalogue = LoadCached() ?? AdvertCatalogue.Load(CataloguePath, Engine.Log);
            _status = Catalogue is null
                ? new InitializationStatus(false, "No advert catalogue could be read.")
                : new InitializationStatus(true, $"Advert catalogue version {Catalogue.Version}: {Catalogue.Promotions.Count} promotions, {Catalogue.Units.Count} units.");
            StartRefresh();
        }

        var status = _status;
        RunOnMainThread(() => onComplete(status));
    }

    /// <summary>Runs an action on the main thread at the next frame update.</summary>
    public void RunOnMainThread(Action action) => Engine.Dispatcher.Post(action);

    /// <summary>The next promotion for a unit of a format, drawn; or the reason there is none.</summary>
    internal ServedPromotion? Serve(string unitId, AdvertFormat format, out AdError? error)
    {
        RequestCount++;
        error = Refusal(unitId, format);
        if (error is not null)
        {
            return null;
        }

        // One turn through the whole catalogue for every format, so adverts on screen together differ.
        var promotions = Catalogue!.Promotions;
        for (var i = 0; i < promotions.Count; i++)
        {
            var index = (_rotation + i) % promotions.Count;
            var promotion = promotions[index];
            if (!promotion.Formats.HasFlag(format) || _badPictures.Contains(promotion.Id) || !Servable(promotion) || Draw(promotion) is not { } picture)
            {
                continue;
            }

            _rotation = index + 1;
            return new ServedPromotion(promotion, picture, new ResponseInfo(promotion.Id, unitId, Catalogue.Version));
        }

        error = new AdError(AdError.NoFill, $"No promotion fits the {format.ToString().ToLowerInvariant()} unit '{unitId}' now.");
        return null;
    }

    /// <summary>Takes the player to a promotion's place, when the game said how.</summary>
    internal void Open(Promotion promotion)
    {
        if (OpenTarget is null)
        {
            Engine.Log.Warning($"The promotion '{promotion.Id}' was clicked, but the game has no way to its place ({promotion.Target}).");
            return;
        }

        OpenTarget(promotion.Target);
    }

    /// <summary>A cached catalogue newer than the shipped one, when it is whole.</summary>
    private AdvertCatalogue? LoadCached()
    {
        if (CacheFolder is null)
        {
            return null;
        }

        var cached = new FileInfo(Path.Combine(CacheFolder, CatalogueRefresh.CacheFileName));
        if (!cached.Exists || (File.Exists(CataloguePath) && cached.LastWriteTimeUtc <= File.GetLastWriteTimeUtc(CataloguePath)))
        {
            return null;
        }

        return AdvertCatalogue.Load(cached.FullName, Engine.Log);
    }

    private void StartRefresh()
    {
        if (string.IsNullOrWhiteSpace(RefreshAddress) || CacheFolder is null)
        {
            return;
        }

        if (CatalogueRefresh.CheckAddress(RefreshAddress, out var problem) is not { } address)
        {
            Engine.Log.Warning($"The advert catalogue is not refreshed: {problem}.");
            return;
        }

        // The fetch only ever hands its outcome to the main thread.
        var queue = Engine.Dispatcher;
        var folder = CacheFolder;
        Refreshing = Task.Run(async () =>
        {
            try
            {
                var json = await CatalogueRefresh.FetchAsync(address).ConfigureAwait(false);
                queue.Post(() => Refreshed(CatalogueRefresh.Keep(json, folder, address, Engine.Log), address));
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or IOException or System.Text.DecoderFallbackException)
            {
                var reason = ex is TaskCanceledException ? "no answer in time" : ex.Message;
                queue.Post(() => Engine.Log.Warning($"The advert catalogue could not be refreshed from {address}: {reason}."));
            }
        });
    }

    private void Refreshed(AdvertCatalogue? fresh, Uri address)
    {
        if (fresh is null)
        {
            return;
        }

        Catalogue = fresh;
        _badPictures.Clear();
        Engine.Log.Info($"The advert catalogue was refreshed from {address}: {fresh.Promotions.Count} promotions.");
    }

    private AdError? Refusal(string unitId, AdvertFormat format)
    {
        if (!ConsentInformation.Of(Engine).CanRequestAds())
        {
            return new AdError(AdError.NoConsent, "No advert is requested without the player's yes.");
        }

        if (Catalogue is null)
        {
            return new AdError(AdError.NotInitialised, IsInitialized ? "There is no advert catalogue to serve from." : "The advert layer is not initialised.");
        }

        return Catalogue.Unit(unitId) is { } unit && unit.Format == format
            ? null
            : new AdError(AdError.UnknownUnit, $"'{unitId}' is not a {format.ToString().ToLowerInvariant()} unit of the advert catalogue.");
    }

    private bool Servable(Promotion promotion)
    {
        try
        {
            return IsServable(promotion.Target);
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"Promotion '{promotion.Id}': its place could not be checked ({ex.Message}); it is skipped.");
            return false;
        }
    }

    private Texture? Draw(Promotion promotion)
    {
        Texture? picture;
        try
        {
            picture = Pictures(promotion.Picture);
        }
        catch (Exception ex)
        {
            Engine.Log.Warning($"Promotion '{promotion.Id}': its picture '{promotion.Picture}' could not be drawn ({ex.Message}); the promotion is left out.");
            _badPictures.Add(promotion.Id);
            return null;
        }

        if (picture is null || picture.Width <= 0 || picture.Height <= 0)
        {
            Engine.Log.Warning($"Promotion '{promotion.Id}': the game has no picture '{promotion.Picture}'; the promotion is left out.");
            _badPictures.Add(promotion.Id);
            return null;
        }

        return picture;
    }
}
