namespace FlipHaul.Editor;

/// <summary>One decoration clone: its kind's index and its index among that kind's clones.</summary>
public readonly record struct CloneRef(int Prefab, int Index);
