namespace FlipHaul.GameServices.Catalogue;

/// <summary>An achievement: its id, title, and the finishes of one stage that reach it.</summary>
public sealed record AchievementDefinition(string Id, string Title, int Threshold)
{
    public string Description => $"Finish one stage {Threshold} times";
}
