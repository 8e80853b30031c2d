using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>A truck at one step of its prediction: its body, and each attached wheel relative to it (null when lost).</summary>
internal readonly record struct TruckSnapshot(BodySample2D Body, WheelSnapshot? Front, WheelSnapshot? Rear);
