using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Driving;
using Hillwright.Generators;

namespace FlipHaul.Stage;

/// <summary>What <see cref="StageSetup.Build"/> put into a stage scene.</summary>
public sealed record StageObjects(
    Camera Camera,
    SmoothFollow2D Follow,
    EditableTerrainGenerator? Terrain,
    CarControllerSolo Truck,
    UIScriptSolo Hud,
    FinishTrigger? Finish);
