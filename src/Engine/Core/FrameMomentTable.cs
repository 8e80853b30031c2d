using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Which frame moments each component type overrides, found once per type by reflection and kept
/// for the engine that owns the table.
/// </summary>
internal sealed class FrameMomentTable
{
    private readonly Dictionary<Type, FrameMoments> _byType = [];

    public FrameMoments Of(Type type)
    {
        if (!_byType.TryGetValue(type, out var moments))
        {
            moments = Find(type);
            _byType[type] = moments;
        }

        return moments;
    }

    private static FrameMoments Find(Type type) =>
        (Overrides(type, nameof(Component.FixedUpdate)) ? FrameMoments.FixedUpdate : FrameMoments.None)
        | (Overrides(type, nameof(Component.Update)) ? FrameMoments.Update : FrameMoments.None)
        | (Overrides(type, nameof(Component.LateUpdate)) ? FrameMoments.LateUpdate : FrameMoments.None);

    /// <summary>True when a class between the type and <see cref="Component"/> overrides the moment.</summary>
    private static bool Overrides(Type type, string moment)
    {
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(moment, Declared, Type.EmptyTypes);
            if (method is { IsVirtual: true } && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
