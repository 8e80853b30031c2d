using Engine.Logging;
using FlipHaul.Adverts;
using FlipHaul.Adverts.Sdk;

namespace FlipHaul.Tests.Adverts;

public sealed class AdvertCatalogueTests
{
    private const string Good = """
        { "id": "stage-winter", "formats": ["banner"], "headline": "Winter", "body": "Snow.", "picture": "stage-winter", "target": { "place": "stage", "index": 1 } }
        """;

    public static TheoryData<string, string> BrokenEntries() => new()
    {
        { """{ "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"id\" is missing" },
        { """{ "id": "Bad Id", "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"id\" is missing or not lower-case" },
        { """{ "id": "stage-winter", "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "another promotion has the same id" },
        { """{ "id": "x", "formats": [], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"formats\" list" },
        { """{ "id": "x", "formats": ["popup"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"formats\" list" },
        { """{ "id": "x", "formats": ["banner"], "headline": "", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"headline\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "Line\nbreak", "body": "B", "picture": "p", "target": { "place": "stage" } }""", "its \"headline\"" },
        { $$"""{ "id": "x", "formats": ["banner"], "headline": "H", "body": "{{new string('b', 161)}}", "picture": "p", "target": { "place": "stage" } }""", "its \"body\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "H", "body": "B", "action": 3, "picture": "p", "target": { "place": "stage" } }""", "its \"action\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "H", "body": "B", "picture": "../../settings", "target": { "place": "stage" } }""", "its \"picture\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "http://example.org" } }""", "its \"target\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "stage", "index": -1 } }""", "its \"target\"" },
        { """{ "id": "x", "formats": ["banner"], "headline": "H", "body": "B", "picture": "p", "target": { "place": "truck", "index": "7" } }""", "its \"target\"" },
        { "42", "its \"id\" is missing" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_is_left_out_with_one_warning_and_the_rest_is_served(string entry, string reason)
    {
        var log = Capture(out var capture);
        var catalogue = AdvertCatalogue.Parse(Catalogue(Good, entry), log, "test")!;

        Assert.Equal(["stage-winter"], catalogue.Promotions.Select(p => p.Id));
        var warning = Assert.Single(capture.Messages(LogLevel.Warning));
        Assert.StartsWith("Advert catalogue 'test': promotion 1", warning, StringComparison.Ordinal);
        Assert.Contains(reason, warning, StringComparison.Ordinal);
        Assert.Empty(capture.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("", "not valid JSON")]
    [InlineData("{ \"version\": 1, \"units\": [", "not valid JSON")]
    [InlineData("[]", "not a JSON object")]
    [InlineData("{ \"version\": 2, \"units\": [], \"promotions\": [] }", "\"version\" is not 1")]
    [InlineData("{ \"version\": 1, \"promotions\": [] }", "needs a \"units\" list")]
    [InlineData("{ \"version\": 1, \"units\": {}, \"promotions\": [] }", "needs a \"units\" list")]
    [InlineData("{ \"version\": 1, \"units\": [], \"promotions\": [[[[[[[[[[[]]]]]]]]]]] }", "not valid JSON")]
    public void An_unusable_catalogue_gives_one_error_and_no_catalogue(string json, string reason)
    {
        var log = Capture(out var capture);

        Assert.Null(AdvertCatalogue.Parse(json, log, "test"));
        var error = Assert.Single(capture.Messages(LogLevel.Error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_catalogue_file_over_the_size_cap_is_not_read()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, new string(' ', (int)AdvertCatalogue.MaxBytes + 1));
            var log = Capture(out var capture);
            Assert.Null(AdvertCatalogue.Load(path, log));
            Assert.Contains("more than the", Assert.Single(capture.Messages(LogLevel.Error)), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void With_an_unusable_catalogue_no_advert_loads_and_nothing_breaks()
    {
        using var rig = new AdvertRig("{ not json");
        var manager = rig.LoadedManager();

        Assert.Null(manager.interstitial);
        Assert.Null(manager.nativeAd);
        Assert.False(manager.bannerView!.IsShowing);
        var errors = rig.Messages(LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("Advert catalogue '", errors[0], StringComparison.Ordinal);
        Assert.Equal("Interstitial ad failed to load an ad with error : There is no advert catalogue to serve from.", errors[1]);
    }

    [Fact]
    public void A_promotion_whose_picture_cannot_be_drawn_is_left_out_with_one_line()
    {
        var catalogue = AdvertRig.Catalogue.Replace("\"picture\": \"stage-winter\"", "\"picture\": \"no-such-picture\"", StringComparison.Ordinal);
        using var rig = new AdvertRig(catalogue);
        var manager = rig.LoadedManager();

        Assert.Equal("truck-sky-bucket", manager.nativeAd!.Promotion.Id);
        Assert.Equal("truck-sky-bucket", manager.bannerView!.Promotion!.Id);
        Assert.Null(manager.interstitial);
        Assert.Single(rig.Messages(LogLevel.Warning), m => m.Contains("no picture 'no-such-picture'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_catalogue_that_ships_with_the_game_is_whole_and_every_picture_draws()
    {
        var log = Capture(out var capture);
        var catalogue = AdvertCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets", "adverts", "catalogue.json"), log)!;

        Assert.Empty(capture.Entries);
        Assert.Equal(
            [AdvertFormat.Banner, AdvertFormat.Interstitial, AdvertFormat.Native],
            catalogue.Units.Select(u => u.Format));
        Assert.Equal(8, catalogue.Promotions.Count);
        var art = FlipHaul.Adverts.PromotionArt.Of(new Engine.Hosting.HeadlessHost().Engine);
        Assert.All(catalogue.Promotions, p => Assert.NotNull(art.Draw(p.Picture)));
    }

    private static string Catalogue(params string[] promotions) =>
        $$"""{ "version": 1, "units": [{ "id": "u", "format": "banner" }], "promotions": [{{string.Join(",", promotions)}}] }""";

    private static Log Capture(out CaptureLogSink capture)
    {
        var log = new Log();
        capture = new CaptureLogSink();
        log.AddSink(capture);
        return log;
    }
}
