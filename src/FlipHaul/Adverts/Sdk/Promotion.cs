namespace FlipHaul.Adverts.Sdk;

/// <summary>One entry of the advert catalogue: what it says, which picture it shows and where a click leads.</summary>
public sealed record Promotion(
    string Id,
    AdvertFormat Formats,
    string Headline,
    string Body,
    string Action,
    string Picture,
    PromotionTarget Target);
