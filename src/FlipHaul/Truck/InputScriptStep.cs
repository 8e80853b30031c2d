using Engine.Input;

namespace FlipHaul.Truck;

/// <summary>
/// One step of an <see cref="InputScript"/>. <see cref="Seconds"/> count from the script's start or
/// from the last "after" step's log line; <see cref="Text"/> is the typed text, the awaited log text
/// or the picture's path; <see cref="LimitSeconds"/> bounds an "after" step's wait.
/// </summary>
public readonly record struct InputScriptStep(double Seconds, InputScriptAction Action, Key Key, string? Text = null, double LimitSeconds = 0, int Line = 0);
