namespace FlipHaul.Adverts.Sdk;

/// <summary>An advert request. The game's promotions take no options: nothing about the player goes with it.</summary>
public sealed class AdRequest
{
}
