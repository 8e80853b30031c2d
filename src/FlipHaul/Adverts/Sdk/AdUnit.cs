namespace FlipHaul.Adverts.Sdk;

/// <summary>A configured advert unit: the identifier the game loads with and the one format it serves.</summary>
public sealed record AdUnit(string Id, AdvertFormat Format);
