namespace FlipHaul.Online.Race;

/// <summary>
/// What one host state did to a predicted truck: how far the prediction was from it (units, at the
/// input the state holds; NaN when no prediction of that input was kept), how many steps were
/// replayed on top of it (0 when it agreed), and whether the truck snapped instead of blending.
/// </summary>
public readonly record struct PredictionCorrection(float PositionError, int ReplayedSteps, bool Snapped, bool Teleported);
