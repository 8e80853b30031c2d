namespace FlipHaul.Adverts.Sdk;

/// <summary>A place in the game: a stage or a truck by number, or the online menu (index 0).</summary>
public readonly record struct PromotionTarget(PromotionPlace Place, int Index)
{
    public override string ToString() => Place == PromotionPlace.Online ? "online" : $"{Place.ToString().ToLowerInvariant()} {Index}";
}
