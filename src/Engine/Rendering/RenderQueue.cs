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

        // Creation order breaks ties, so the sort is stable; one small array a frame, no query chain.
        var keyed = new (RenderItem Item, int Index)[items.Count];
        for (var i = 0; i < keyed.Length; i++)
        {
            keyed[i] = (items[i], i);
        }

        Array.Sort(keyed, static (a, b) => Compare(a.Item, a.Index, b.Item, b.Index));
        for (var i = 0; i < keyed.Length; i++)
        {
            items[i] = keyed[i].Item;
        }
    }

    private static int Compare(RenderItem a, int aIndex, RenderItem b, int bIndex)
    {
        var order = a.SortingOrder.CompareTo(b.SortingOrder);
        if (order != 0)
        {
            return order;
        }

        var depth = b.Depth.CompareTo(a.Depth);
        return depth != 0 ? depth : aIndex.CompareTo(bIndex);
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
