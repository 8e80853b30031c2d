namespace FlipHaul.Scenes;

/// <summary>One prop of a stage's course: its kind ("SpikeTrap", "Crate", "Drop", "Ramp", "Barrier") and where along the ground it stands.</summary>
public sealed record StageSceneProp(string Kind, float X);
