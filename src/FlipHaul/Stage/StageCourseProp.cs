namespace FlipHaul.Stage;

/// <summary>One prop of a stage's course: its kind ("SpikeTrap", "Crate", "Drop", "Ramp", "Barrier") and where along the ground it stands.</summary>
public sealed record StageCourseProp(string Kind, float X);
