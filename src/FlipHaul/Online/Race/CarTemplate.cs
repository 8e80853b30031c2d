using Engine.Core;
using Net.Objects;

namespace FlipHaul.Online.Race;

/// <summary>The plain networked car: root, controller, lap controller, input and own-car marker; no truck body.</summary>
public static class CarTemplate
{
    /// <summary>The car's template id in every machine's table.</summary>
    public const int Id = 3;

    public static ObjectTemplate Create() => new("Car", root =>
    {
        root.AddComponent<NetworkedObject>();
        root.AddComponent<CarEntity>();
        root.AddComponent<CarController>();
        root.AddComponent<CarLapController>();
        root.AddComponent<CarInputData>();
        root.AddComponent<NetworkPlayer>();
    });
}
