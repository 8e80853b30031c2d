namespace Engine.Core;

/// <summary>
/// A stored scene object: a dormant hierarchy that is never updated and only serves to be cloned.
/// Its components are not awoken; each clone gets its own copies.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Root = new GameObject(name, engine: null, scene: null);
        build(Root);
    }

    public ObjectTemplate(GameObject dormantRoot)
    {
        if (!dormantRoot.IsTemplate)
        {
            throw new ArgumentException("Only a dormant object can be a template; clone a live object with Instantiate instead.", nameof(dormantRoot));
        }

        Root = dormantRoot;
    }

    public string Name => Root.Name;

    /// <summary>The dormant root; add children with <see cref="CreateChild"/>.</summary>
    public GameObject Root { get; }

    /// <summary>Creates a dormant child object under a dormant parent of a template.</summary>
    public static GameObject CreateChild(GameObject parent, string name)
    {
        if (!parent.IsTemplate)
        {
            throw new ArgumentException("The parent must belong to a template.", nameof(parent));
        }

        var child = new GameObject(name, engine: null, scene: null);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    public T? GetComponent<T>() where T : class => Root.GetComponent<T>();

    public override string ToString() => $"Template {Name}";
}
