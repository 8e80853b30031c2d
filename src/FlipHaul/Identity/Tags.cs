namespace FlipHaul.Identity;

/// <summary>The object tags that the stage triggers compare (exact, case-sensitive).</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Wheel = "Wheel";
    public const string Car = "Car";
    public const string CarCol = "CarCol";
    public const string Ground = "Ground";
    public const string Trap = "Trap";
    public const string SpawnPoint = "SpawnPoint";
}
