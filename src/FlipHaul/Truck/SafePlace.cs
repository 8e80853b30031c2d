using Engine.Mathematics;

namespace FlipHaul.Truck;

/// <summary>Where the truck stood safely: its body's position and tilt, and when.</summary>
public readonly record struct SafePlace(Vec2 Position, float Tilt, float Time);
