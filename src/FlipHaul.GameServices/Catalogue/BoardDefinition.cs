namespace FlipHaul.GameServices.Catalogue;

/// <summary>A leaderboard: its id, the title its screen shows, what it counts and the largest value a player can reach on it.</summary>
public sealed record BoardDefinition(string Id, string Title, string Counts, long MaxValue);
