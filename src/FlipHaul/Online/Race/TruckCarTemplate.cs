using Engine.Core;
using FlipHaul.Driving;
using FlipHaul.Truck;
using Net.Objects;
using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked truck: the single-player truck's body, wheels and parts, driven by the networked
/// controller, its body replicated from the host, with lap controller, input and own-car marker.
/// </summary>
public static class TruckCarTemplate
{
    public static ObjectTemplate Create(string name, TruckBuild? values = null)
    {
        values ??= new TruckBuild();
        return new ObjectTemplate(name, root => Build(root, values));
    }

    private static void Build(GameObject root, TruckBuild values)
    {
        root.AddComponent<NetworkedObject>();
        var parts = TruckFactory.Build(root, values, soloController: false);
        var networkedBody = root.AddComponent<NetworkedRigidbody2D>();
        root.AddComponent<CarEntity>();
        var controller = root.AddComponent<CarController>();
        controller.Model = root.Transform;
        controller.Body = parts.Body;
        controller.networkRigidbody = networkedBody;
        controller.centerOfMass = parts.CenterOfMass;
        controller.frontWheel = parts.FrontJoint;
        controller.backWheel = parts.RearJoint;
        controller.wheelAngularFr = parts.FrontWheel;
        controller.wheelAngularRr = parts.RearWheel;
        controller.wheelParticle = parts.RearDirt;
        controller.wheelParticleFr = parts.FrontDirt;
        controller.particlePosition = parts.RearDirtPoint;
        controller.particlePositionFr = parts.FrontDirtPoint;
        root.AddComponent<CarLapController>();
        root.AddComponent<CarInputData>();
        root.AddComponent<NetworkPlayer>();
    }
}
