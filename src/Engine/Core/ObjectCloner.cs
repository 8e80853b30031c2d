using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// Deep-copies an object hierarchy. Component fields are copied; references to objects,
/// transforms and components inside the copied hierarchy are pointed at their copies; lists and
/// arrays are copied so clones never share them.
/// </summary>
internal static class ObjectCloner
{
    /// <summary>A scratch that grew past this many entries is dropped rather than cleared again and again.</summary>
    private const int KeptScratchEntries = 256;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldsByType = new();

    /// <summary>
    /// The working map and list of the last finished copy on this thread. Copying thousands of
    /// decorations would otherwise leave a dictionary and a list of garbage behind each one.
    /// </summary>
    [ThreadStatic]
    private static Scratch? _spare;

    /// <summary>Copies the hierarchy as dormant objects (no engine, no scene).</summary>
    public static GameObject CloneDormant(GameObject source)
    {
        // Taken, not shared: a component's OnCloned that copies again gets a scratch of its own.
        var scratch = _spare ?? new Scratch();
        _spare = null;
        try
        {
            var root = CopyObjects(source, scratch.Map);
            CopyComponents(source, scratch.Map, scratch.Pending);
            foreach (var copy in scratch.Pending)
            {
                RemapFields(copy, scratch.Map);
            }

            return root;
        }
        finally
        {
            if (scratch.Map.Count <= KeptScratchEntries)
            {
                scratch.Clear();
                _spare = scratch;
            }
        }
    }

    private static GameObject CopyObjects(GameObject source, Dictionary<object, object> map)
    {
        var copy = new GameObject(source.Name, engine: null, scene: null)
        {
            Tag = source.Tag,
            Layer = source.Layer,
        };
        copy.SetActiveSelfWithoutNotify(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var childCopy = CopyObjects(children[i].GameObject, map);
            childCopy.Transform.SetParent(copy.Transform, worldPositionStays: false);
        }

        return copy;
    }

    private static void CopyComponents(GameObject source, Dictionary<object, object> map, List<Component> pending)
    {
        var copy = (GameObject)map[source];
        var firstOwn = pending.Count;
        var components = source.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var clone = component.CloneMemberwise();
            clone.Awoken = false;
            clone.Registered = false;
            clone.StartPending = false;
            clone.Started = false;
            clone.EnableNotified = false;
            clone.IsDestroyed = false;
            clone.GameObject = copy;
            map[component] = clone;
            pending.Add(clone);
        }

        var endOwn = pending.Count;
        var children = source.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            CopyComponents(children[i].GameObject, map, pending);
        }

        // The children's copies come after this object's own in the list, so its own are one run.
        for (var i = firstOwn; i < endOwn; i++)
        {
            copy.AttachComponent(pending[i]);
        }
    }

    private static void RemapFields(Component clone, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(clone.GetType()))
        {
            var value = field.GetValue(clone);
            if (value is null)
            {
                continue;
            }

            var remapped = Remap(value, map);
            if (!ReferenceEquals(remapped, value))
            {
                field.SetValue(clone, remapped);
            }
        }

        clone.OnCloned();
    }

    private static object Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : value;
            // An empty array holds nothing two clones could share.
            case Array { Length: 0 }:
                return value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (var i = 0; i < arrayCopy.Length; i++)
                    {
                        if (arrayCopy.GetValue(i) is EngineObject item && map.TryGetValue(item, out var m))
                        {
                            arrayCopy.SetValue(m, i);
                        }
                    }
                }

                return arrayCopy;
            case IList list when IsGenericList(value.GetType()):
                var listCopy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list)
                {
                    listCopy.Add(item is EngineObject e && map.TryGetValue(e, out var m) ? m : item);
                }

                return listCopy;
            default:
                return value;
        }
    }

    private static bool IsGenericList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => FieldsByType.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current is not null && current != typeof(Component); current = current.BaseType)
        {
            // Only reference fields can hold an object, array or list to remap; value fields came with the copy.
            fields.AddRange(current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType));
        }

        return [.. fields];
    });

    /// <summary>Originals to copies, and the copied components waiting for their references to be remapped.</summary>
    private sealed class Scratch
    {
        public Dictionary<object, object> Map { get; } = new(ReferenceEqualityComparer.Instance);

        public List<Component> Pending { get; } = [];

        public void Clear()
        {
            Map.Clear();
            Pending.Clear();
        }
    }
}
