using Engine.Rendering;
using Hillwright.Generators;

namespace FlipHaul.Gameplay;

/// <summary>What <see cref="StageSetup.Build"/> put into a stage scene.</summary>
public sealed record StageObjects(
    Camera Camera,
    SmoothFollow2D Follow,
    EditableTerrainGenerator? Terrain,
    CarControllerSolo Truck,
    UIScriptSolo Hud,
    FinishTrigger? Finish);
