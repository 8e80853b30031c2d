using Engine.Rendering;
using FlipHaul.Cameras;
using FlipHaul.Driving;
using Hillwright.Generators;

namespace FlipHaul.Stage;

/// <summary>What <see cref="StageSetup.BuildEndless"/> put into a scene of endless ground.</summary>
public sealed record EndlessStageObjects(
    Camera Camera,
    SmoothFollow2D Follow,
    EndlessTerrainGenerator? Terrain,
    CarControllerSolo Truck,
    UIScriptSolo Hud);
