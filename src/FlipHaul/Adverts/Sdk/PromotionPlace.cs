namespace FlipHaul.Adverts.Sdk;

/// <summary>Where in the game a promotion leads.</summary>
public enum PromotionPlace
{
    /// <summary>A single-player stage, by its number from 0.</summary>
    Stage,

    /// <summary>A truck of the truck choice, by its number from 0.</summary>
    Truck,

    /// <summary>The online race's menu.</summary>
    Online,
}
