using FlipHaul.Identity;

namespace FlipHaul.Menu;

/// <summary>Stored keys and sizes of the truck and stage choice.</summary>
public static class SelectionKeys
{
    public const string SelectedCar = "SelectedCar";
    public const string SelectedStage = "SelectedStage";

    /// <summary>The online client's chosen car; the truck choice is copied to it.</summary>
    public const string ClientKartId = "C_KartId";

    public const int TruckCount = 150;
    public const int StageCount = 4;

    /// <summary>The stage scenes sit right after the launch scene: stage i has build index i + 1.</summary>
    public static int StageBuildIndex(int stage) => BuildIndices.FirstStage + stage;

    public static int Wrap(int value, int count) => ((value % count) + count) % count;
}
