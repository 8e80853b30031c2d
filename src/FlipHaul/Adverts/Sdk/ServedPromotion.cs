using Engine.Rendering;

namespace FlipHaul.Adverts.Sdk;

/// <summary>A promotion picked for a request, with its drawn picture and the answer's description.</summary>
internal sealed record ServedPromotion(Promotion Promotion, Texture Picture, ResponseInfo Response);
