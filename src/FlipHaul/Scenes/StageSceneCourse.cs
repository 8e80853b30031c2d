namespace FlipHaul.Scenes;

/// <summary>
/// A stage's course record beside its terrain records: the finish-line code, where the truck
/// starts and where the finish stands, and the props along the ground.
/// </summary>
public sealed class StageSceneCourse
{
    public string stage = string.Empty;
    public float startX = 4f;
    public float finishX;
    public List<StageSceneProp> props = [];
}
