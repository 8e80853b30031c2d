using Engine.Core;
using Engine.Physics;
using FlipHaul.Driving;
using FlipHaul.Garage;
using FlipHaul.Menu;
using FlipHaul.Truck;
using Net.Objects;
using Net.Physics;

namespace FlipHaul.Online.Race;

/// <summary>
/// The networked truck: the single-player truck's body, wheels and parts, driven by the networked
/// controller, its body replicated from the host, with lap controller, input and own-car marker.
/// Every part of it is on <see cref="KartLayer"/>, which does not collide with itself, so trucks
/// drive through each other and only meet the ground and the track.
/// </summary>
public static class TruckCarTemplate
{
    /// <summary>The physics layer of every networked truck's colliders.</summary>
    public const int KartLayer = 8;

    /// <summary>Trucks on this engine pass through each other (set again by each car; it costs nothing).</summary>
    public static void KeepTrucksApart(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var world = Physics2DWorld.Of(engine);
        if (!world.GetIgnoreLayerCollision(KartLayer, KartLayer))
        {
            world.IgnoreLayerCollision(KartLayer, KartLayer);
        }
    }

    /// <summary>The networked truck of catalogue entry <paramref name="index"/>: its build values, paint and body shape.</summary>
    public static ObjectTemplate ForCatalogue(GameEngine engine, int index)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var template = Create(engine, TruckCatalogue.Definition(index).name, TruckCatalogue.BuildValues(index));
        TruckCatalogue.Paint(template.Root, index);
        return template;
    }

    /// <summary>The networked truck as a template whose sounds are <paramref name="engine"/>'s.</summary>
    public static ObjectTemplate Create(GameEngine engine, string name, TruckBuild? values = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        values ??= new TruckBuild();
        return new ObjectTemplate(name, root => Build(engine, root, values));
    }

    private static void Build(GameEngine engine, GameObject root, TruckBuild values)
    {
        root.AddComponent<NetworkedObject>();
        var parts = TruckFactory.Build(engine, root, values, soloController: false);
        var networkedBody = root.AddComponent<NetworkedRigidbody2D>();
        networkedBody.PredictedByOwner = true;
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
        AddRoofSensor(root, controller);
        SetLayer(root.Transform);
    }

    /// <summary>The cab roof's sensor: it touches the ground only when the truck lies on its back.</summary>
    private static void AddRoofSensor(GameObject root, CarController controller) =>
        ObjectTemplate.CreateChild(root, "RoofSensor").AddComponent<ResetTrigger>().carController = controller;

    private static void SetLayer(Transform transform)
    {
        transform.GameObject.Layer = KartLayer;
        foreach (var child in transform.Children)
        {
            SetLayer(child);
        }
    }
}
