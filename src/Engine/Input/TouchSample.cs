using Engine.Mathematics;

namespace Engine.Input;

/// <summary>A finger as an input source reports it: its id and where it is now (window pixels, y down).</summary>
public readonly record struct TouchSample(int Id, Vec2 Position);
