using Engine.Core;

namespace Net.Objects;

/// <summary>
/// The templates that may be spawned over the network, by id. Every machine registers the same
/// templates with the same ids; the root of each carries a <see cref="NetworkedObject"/>.
/// </summary>
public sealed class NetworkedTemplateTable
{
    public const int MaxTemplates = 4096;

    private readonly Dictionary<int, ObjectTemplate> _byId = [];
    private readonly Dictionary<ObjectTemplate, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count => _byId.Count;

    /// <summary>Registers with the next free id and returns it; a template registered before keeps its id.</summary>
    public int Register(ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (_ids.TryGetValue(template, out var existing))
        {
            return existing;
        }

        var id = _byId.Count + 1;
        while (_byId.ContainsKey(id))
        {
            id++;
        }

        Register(id, template);
        return id;
    }

    public void Register(int id, ObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (id is < 1 or > MaxTemplates)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, $"Template ids run from 1 to {MaxTemplates}.");
        }

        if (template.GetComponent<NetworkedObject>() is null)
        {
            throw new ArgumentException($"Template '{template.Name}' has no NetworkedObject on its root.", nameof(template));
        }

        _byId[id] = template;
        _ids[template] = id;
    }

    public bool TryGet(int id, out ObjectTemplate template) => _byId.TryGetValue(id, out template!);

    public int IdOf(ObjectTemplate template) => _ids.TryGetValue(template, out var id) ? id : 0;
}
