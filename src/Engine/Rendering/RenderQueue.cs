using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Collects what a camera draws: every enabled drawing component on an active object of a layer
/// the camera shows, ordered by sorting order and then from far to near, so nearer see-through
/// things blend over farther ones.
/// </summary>
public static class RenderQueue
{
    public static void Collect(GameEngine engine, Camera camera, List<RenderItem> items)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(items);
        items.Clear();
        foreach (var obj in engine.Lifecycle.Objects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy || !camera.DrawsLayer(obj.Layer))
            {
                continue;
            }

            var depth = camera.WorldToCamera(obj.Transform.Position).Z;
            foreach (var component in obj.Components)
            {
                if (component.Enabled && !component.IsDestroyed && ItemFor(component, depth) is { } item)
                {
                    items.Add(item);
                }
            }
        }

        // A stable sort keeps creation order among equals.
        var ordered = items.Select((item, index) => (item, index))
            .OrderBy(p => p.item.SortingOrder)
            .ThenByDescending(p => p.item.Depth)
            .ThenBy(p => p.index)
            .Select(p => p.item)
            .ToList();
        items.Clear();
        items.AddRange(ordered);
    }

    private static RenderItem? ItemFor(Component component, float depth) => component switch
    {
        MeshRenderer mesh when mesh.GetComponent<MeshFilter>()?.Mesh is { TriangleCount: > 0 } =>
            new RenderItem(mesh, RenderItemKind.Mesh, mesh.SortingOrder, depth),
        SpriteRenderer sprite => new RenderItem(sprite, RenderItemKind.Sprite, sprite.SortingOrder, depth),
        WorldText text when !string.IsNullOrEmpty(text.Text) => new RenderItem(text, RenderItemKind.Text, text.SortingOrder, depth),
        ParticleEmitter emitter when emitter.ParticleCount > 0 => new RenderItem(emitter, RenderItemKind.Particles, emitter.SortingOrder, depth),
        LineRenderer line when line.Points.Count > 1 => new RenderItem(line, RenderItemKind.Line, line.SortingOrder, depth),
        _ => null,
    };
}
