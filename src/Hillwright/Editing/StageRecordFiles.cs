namespace Hillwright.Editing;

/// <summary>The file names of the three records an editable terrain is built from, in one terrain folder.</summary>
public sealed record StageRecordFiles(string TerrainFile, string SplineFile, string PrefabPoolFile);
