namespace Engine.Core;

/// <summary>
/// Builds a scene's content by code. A builder may yield progress values in [0, 1]; each yield
/// lets a frame pass, so long builds can show a loading bar.
/// </summary>
public delegate IEnumerable<float> SceneBuilder(GameEngine engine, Scene scene);
