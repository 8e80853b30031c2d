namespace FlipHaul.Services.Client;

/// <summary>Whose scores a load covers; every board here is public.</summary>
public enum ScoreCollection
{
    Public,
}
