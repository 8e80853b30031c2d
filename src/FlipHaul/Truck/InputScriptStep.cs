using Engine.Input;

namespace FlipHaul.Truck;

/// <summary>One timed step of an <see cref="InputScript"/>.</summary>
public readonly record struct InputScriptStep(double Seconds, InputScriptAction Action, Key Key);
