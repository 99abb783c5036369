using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rumbo.Engine.Scenes;

/// <summary>
/// Deep copies of node trees. Every node and component is copied; a component field that points at a node or
/// component inside the copied tree (directly, or inside a list or array) is pointed at its copy, while
/// references to anything outside the tree (meshes, definitions, other scene nodes) are kept as they are.
/// </summary>
internal static class NodeCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FIELDS_BY_TYPE = new();

    public static Node Copy(Node original, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // The tree is copied outside every scene and then put in its one place: under the parent, or as one
        // root of the scene for new nodes. Its inner nodes never touch a root list.
        var copy = CopyTree(original, map);
        if (parent != null)
        {
            copy.AttachDormant(parent);
        }
        else
        {
            copy.MoveToScene(GameHost.Current.Scenes.SceneForNewNodes);
        }

        foreach (var pair in map)
        {
            if (pair.Value is Component component)
            {
                Remap(component, map);
            }
        }

        // The copy wakes only when the whole tree is in place, so each Awake sees remapped references.
        if (copy.IsLive)
        {
            copy.WakeTree();
        }

        return copy;
    }

    private static Node CopyTree(Node original, Dictionary<object, object> map)
    {
        var copy = Node.CreateTemplate(original.Name);
        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        copy.SetActiveDormant(original.ActiveSelf);
        copy.SetLocalTransform(original.LocalPosition, original.LocalRotation, original.LocalScale);
        map[original] = copy;

        foreach (var component in original.Components)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            var cloned = component.CloneFor(copy);
            copy.AddDormant(cloned);
            map[component] = cloned;
        }

        foreach (var child in original.Children)
        {
            CopyTree(child, map).AttachDormant(copy);
        }

        return copy;
    }

    private static void Remap(Component component, Dictionary<object, object> map)
    {
        foreach (var field in FieldsOf(component.GetType()))
        {
            var value = field.GetValue(component);
            if (value == null)
            {
                continue;
            }

            if (value is Node or Component)
            {
                if (map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(component, mapped);
                }

                continue;
            }

            // Collections are never shared between a template and its copies: each copy gets its own,
            // with scene references inside the tree pointed at their copies.
            if (value is Array array)
            {
                var copy = (Array)array.Clone();
                if (IsSceneElement(array.GetType().GetElementType()))
                {
                    for (var i = 0; i < copy.Length; i++)
                    {
                        var item = copy.GetValue(i);
                        if (item != null && map.TryGetValue(item, out var mapped))
                        {
                            copy.SetValue(mapped, i);
                        }
                    }
                }

                field.SetValue(component, copy);
                continue;
            }

            var type = value.GetType();
            if (!type.IsGenericType || type.Namespace != "System.Collections.Generic")
            {
                continue;
            }

            if (value is IList list)
            {
                var copy = (IList)Activator.CreateInstance(type, list.Count)!;
                foreach (var item in list)
                {
                    copy.Add(item != null && map.TryGetValue(item, out var mapped) ? mapped : item);
                }

                field.SetValue(component, copy);
            }
            else if (type.GetConstructor([typeof(IEnumerable<>).MakeGenericType(ElementType(type))]) is { } constructor)
            {
                field.SetValue(component, constructor.Invoke([value]));
            }
        }
    }

    private static Type ElementType(Type collection)
    {
        foreach (var face in collection.GetInterfaces())
        {
            if (face.IsGenericType && face.GetGenericTypeDefinition() == typeof(IEnumerable<>))
            {
                return face.GetGenericArguments()[0];
            }
        }

        return typeof(object);
    }

    private static bool IsSceneElement(Type? type) =>
        type != null && (typeof(Node).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type));

    private static FieldInfo[] FieldsOf(Type type) => FIELDS_BY_TYPE.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var current = t; current != null && current != typeof(Component); current = current.BaseType)
        {
            foreach (var field in current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.FieldType.IsValueType)
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });
}
