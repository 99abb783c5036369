using System.Collections.Concurrent;
using System.Reflection;

namespace Rumbo.Engine;

/// <summary>Whether a component type has an <c>Update</c> or a <c>LateUpdate</c> of its own, worked out once per type.</summary>
internal readonly record struct UpdateSteps(bool HasUpdate, bool HasLateUpdate)
{
    private const BindingFlags INSTANCE = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    // Hosts of parallel tests register components at once, so the cache is shared safely.
    private static readonly ConcurrentDictionary<Type, UpdateSteps> BY_TYPE = new();

    public static UpdateSteps Of(Type type) => BY_TYPE.GetOrAdd(type, static t => new UpdateSteps(Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, INSTANCE, Type.EmptyTypes) is { } method && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
}
