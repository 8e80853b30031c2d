/*
 * Records which promotion answered which unit, fixed at construction; ToString puts it in one
 * line, such as "promotion 'a' for unit 'b' (catalogue version 3)".
 */
namespace FlipHaul.Adverts.Sdk;

/// <summary>Which promotion answered a request, and from which catalogue.</summary>
public sealed class ResponseInfo(string promotionId, string unitId, int catalogueVersion)
{
    public string PromotionId { get; } = promotionId;

    public string UnitId { get; } = unitId;

    public int CatalogueVersion { get; } = catalogueVersion;

    public override string ToString() => $"promotion '{PromotionId}' for unit '{UnitId}' (catalogue version {CatalogueVersion})";
}
