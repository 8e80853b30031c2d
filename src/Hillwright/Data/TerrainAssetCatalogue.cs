using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Hillwright.Data;

/// <summary>
/// The engine resources and rule assets that stored terrain records name: object templates,
/// render materials, physics materials and decoration rules. The game fills it before loading.
/// </summary>
public sealed class TerrainAssetCatalogue
{
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Material> _materials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PhysicsMaterial2D> _physicsMaterials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PrefabRule> _rules = new(StringComparer.Ordinal);

    public void AddTemplate(ObjectTemplate template, string? name = null) => _templates[name ?? template.Name] = template;

    public void AddMaterial(Material material, string? name = null) => _materials[name ?? material.Name] = material;

    public void AddPhysicsMaterial(PhysicsMaterial2D material, string? name = null) => _physicsMaterials[name ?? material.Name] = material;

    public void AddRule(string name, PrefabRule rule) => _rules[name] = rule;

    public bool TryGetTemplate(string name, out ObjectTemplate template) => _templates.TryGetValue(name, out template!);

    public bool TryGetMaterial(string name, out Material material) => _materials.TryGetValue(name, out material!);

    public bool TryGetPhysicsMaterial(string name, out PhysicsMaterial2D material) => _physicsMaterials.TryGetValue(name, out material!);

    public bool TryGetRule(string name, out PrefabRule rule) => _rules.TryGetValue(name, out rule!);

    /// <summary>The name a rule was registered under, for writing a reference to it.</summary>
    public string? NameOfRule(PrefabRule rule)
    {
        foreach (var (name, candidate) in _rules)
        {
            if (ReferenceEquals(candidate, rule))
            {
                return name;
            }
        }

        return null;
    }
}
