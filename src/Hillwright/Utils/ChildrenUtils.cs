using Engine.Core;

namespace Hillwright.Utils;

/// <summary>Clears the objects an earlier build left below a terrain.</summary>
public static class ChildrenUtils
{
    /// <summary>
    /// The active part of the hierarchy, depth first, without every object that carries the
    /// root's own name (so without the root itself).
    /// </summary>
    public static List<GameObject> GetChildren(GameObject gameObject)
    {
        var result = new List<GameObject>();
        Collect(gameObject, gameObject.Name, result);
        return result;
    }

    public static void DestroyChildren(GameObject gameObject)
    {
        var engine = gameObject.Engine;
        if (engine is null)
        {
            return;
        }

        engine.DestroyAllImmediate(GetChildren(gameObject));
    }

    private static void Collect(GameObject obj, string rootName, List<GameObject> result)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        if (obj.Name != rootName)
        {
            result.Add(obj);
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.GameObject, rootName, result);
        }
    }
}
