using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using FlipHaul.Caching;
using FlipHaul.Content;
using FlipHaul.Content.Textures;
using FlipHaul.Driving;
using FlipHaul.Garage;
using FlipHaul.Truck;

namespace FlipHaul.Menu;

/// <summary>
/// The 150 selectable trucks: each a livery, a body shape and a wheel size on the one truck
/// build, with ratings that follow from its build. Templates and pictures are made per engine the
/// first time a truck is looked at there.
/// </summary>
public static class TruckCatalogue
{
    public static TruckBuild BuildValues(int index) => new()
    {
        WheelRadius = 0.36f + 0.035f * (index % 5),
        BodyMass = 5.2f + 0.4f * (index / 5 % 4),
        MaxMotorTorque = 26f + 2f * (index / 20 % 5),
    };

    /// <summary>How long and how tall the body is drawn.</summary>
    public static Vec2 BodyShape(int index) => new(0.92f + 0.05f * (index / 3 % 4), 0.9f + 0.07f * (index / 2 % 4));

    public static CarDefinition Definition(int index)
    {
        var values = BuildValues(index);
        return new CarDefinition
        {
            name = TruckNames.Of(index),
            speedStat = 1 + (int)MathF.Round((values.WheelRadius - 0.36f) / 0.035f),
            accelStat = 1 + (int)MathF.Round((values.MaxMotorTorque - 26f) / 2f),
            turnStat = 5 - (int)MathF.Round((values.BodyMass - 5.2f) / 0.4f) - (index % 2),
        };
    }

    public static CarDefinition[] All() => [.. Enumerable.Range(0, Livery.TruckCount).Select(Definition)];

    /// <summary>The truck's template: the standard truck with this truck's wheels, weight, paint and body shape.</summary>
    public static ObjectTemplate Template(GameEngine engine, int index)
    {
        var made = CacheRegistry.Of<Made>(engine);
        lock (made.Gate)
        {
            if (!made.Templates.TryGetValue(index, out var template))
            {
                template = BuildFor(engine, index);
                made.Templates[index] = template;
            }

            return template;
        }
    }

    public static Texture Picture(GameEngine engine, int index)
    {
        var made = CacheRegistry.Of<Made>(engine);
        lock (made.Gate)
        {
            if (!made.Pictures.TryGetValue(index, out var picture))
            {
                picture = TruckPicture.Render(Template(engine, index).Root, $"Truck {index + 1}");
                made.Pictures[index] = picture;
            }

            return picture;
        }
    }

    private static ObjectTemplate BuildFor(GameEngine engine, int index)
    {
        var template = TruckFactory.Create(engine, BuildValues(index));
        Paint(template.Root, index);
        return template;
    }

    /// <summary>Gives a built truck this truck's paint and body shape.</summary>
    public static void Paint(GameObject root, int index)
    {
        var livery = Livery.ForTruck(index);
        var body = root.Transform.FindChild("Look")?.GameObject;
        if (body?.GetComponent<MeshRenderer>() is not { } renderer)
        {
            return;
        }

        var shape = BodyShape(index);
        body.Transform.LocalScale = new Vec3(shape.X, shape.Y, 1f);
        renderer.Materials = [.. renderer.Materials.Select(m => Recolour(m, livery))];
    }

    private static Material Recolour(Material material, Livery livery)
    {
        var copy = material.Clone();
        if (material.Color == TruckLook.Paint)
        {
            copy.Color = livery.Primary;
        }
        else if (material.Color == TruckLook.DarkPaint)
        {
            copy.Color = livery.Secondary;
        }

        return copy;
    }

    /// <summary>The templates and pictures made so far by one engine.</summary>
    private sealed class Made
    {
        public Dictionary<int, ObjectTemplate> Templates { get; } = [];

        public Dictionary<int, Texture> Pictures { get; } = [];

        public Lock Gate { get; } = new();
    }
}
