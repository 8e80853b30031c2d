using Engine.Input;

namespace FlipHaul.InputScripts;

/// <summary>
/// One step of an <see cref="InputScript"/>. <see cref="Seconds"/> count from the script's start or
/// from the last "after" step's log line; <see cref="Text"/> is the typed text, the awaited log text
/// or the picture's path; <see cref="LimitSeconds"/> bounds an "after" step's wait, during which
/// <see cref="Key"/> is tapped every <see cref="EverySeconds"/> when that is more than 0.
/// </summary>
public readonly record struct InputScriptStep(double Seconds, InputScriptAction Action, Key Key, string? Text = null, double LimitSeconds = 0, int Line = 0, double EverySeconds = 0);
