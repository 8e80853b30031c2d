namespace FlipHaul.Truck;

/// <summary>A truck's wheel spins (degrees per second), the combined speed that drives its engine sound, and whether its lost wheels break the engine.</summary>
public readonly record struct WheelSpeeds(float Front, float Rear, float Combined, bool EngineBreaks);
