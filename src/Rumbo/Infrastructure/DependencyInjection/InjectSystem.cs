using System.Reflection;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>
/// The process-wide registry through which scene components find each other. A behaviour or supplier is
/// registered under its exact class; an <see cref="InjectAttribute"/> property receives the object of exactly its
/// declared class as soon as both exist, whichever came first, and signal properties receive the one
/// <see cref="DISignal"/> of their name.
/// </summary>
internal static class InjectSystem
{
    private const BindingFlags PROPERTY_FLAGS = BindingFlags.Instance | BindingFlags.NonPublic;

    private static readonly Dictionary<Type, Component> BEHAVIOURS = new();
    private static readonly Dictionary<Type, List<PostponedSetter>> POSTPONED = new();
    private static readonly Dictionary<string, DISignal> SIGNALS = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, InjectPlan> PLANS = new();

    public static void RegisterBehaviour(InjectBehaviour behaviour) => Register(behaviour);

    public static void RegisterBehaviour(InjectSupplier supplier) => Register(supplier);

    public static void RemoveBehaviour(InjectBehaviour behaviour) => Remove(behaviour);

    public static void RemoveBehaviour(InjectSupplier supplier) => Remove(supplier);

    public static void InjectBehaviour(InjectBehaviour behaviour) => Inject(behaviour);

    public static void InjectBehaviour(InjectConsumer consumer) => Inject(consumer);

    /// <summary>Fills the marked properties of any component without registering it.</summary>
    public static void InjectAnonymous(Component component) => Inject(component);

    /// <summary>
    /// Forgets every registration, every waiting property and every signal. Holders of an old signal keep it,
    /// but it has no listeners any more and nobody new receives it.
    /// </summary>
    public static void Reset()
    {
        BEHAVIOURS.Clear();
        POSTPONED.Clear();
        foreach (var signal in SIGNALS.Values)
        {
            signal.RemoveAllListeners();
        }

        SIGNALS.Clear();
    }

    /// <summary>The object registered under exactly this class, if any.</summary>
    public static T? Get<T>() where T : Component =>
        BEHAVIOURS.TryGetValue(typeof(T), out var registered) ? (T)registered : null;

    public static bool IsRegistered(Component component) =>
        BEHAVIOURS.TryGetValue(component.GetType(), out var registered) && registered == component;

    /// <summary>How many property setters wait for an object of this class.</summary>
    public static int PendingCount(Type type) => POSTPONED.TryGetValue(type, out var list) ? list.Count : 0;

    /// <summary>
    /// The [Inject] members of live components that still wait for a provider, each as "Class.Member (Provider)":
    /// once a scene's components have all been created, every one of them is a provider nobody registered.
    /// </summary>
    public static List<string> Unsupplied()
    {
        var unsupplied = new List<string>();
        foreach (var (type, waiting) in POSTPONED)
        {
            foreach (var setter in waiting)
            {
                if (!setter.Target.IsDestroyed)
                {
                    unsupplied.Add($"{setter.Target.GetType().Name}.{setter.Property.Name} ({type.Name})");
                }
            }
        }

        return unsupplied;
    }

    private static void Register(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var type = component.GetType();
        if (BEHAVIOURS.ContainsKey(type))
        {
            EngineLog.Warning("InjectBehaviour of type " + type.FullName + " already exists");
            return;
        }

        BEHAVIOURS[type] = component;
        if (!POSTPONED.Remove(type, out var waiting))
        {
            return;
        }

        foreach (var setter in waiting)
        {
            // A component that died while it waited has nothing left to fill.
            if (setter.Target.IsDestroyed)
            {
                continue;
            }

            setter.Property.SetValue(setter.Target, component);
        }
    }

    private static void Remove(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        BEHAVIOURS.Remove(component.GetType());
    }

    private static void Inject(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var plan = GetPlan(component.GetType());
        foreach (var warning in plan.Warnings)
        {
            EngineLog.Warning(warning);
        }

        foreach (var property in plan.Providers)
        {
            var type = property.PropertyType;
            if (BEHAVIOURS.TryGetValue(type, out var provider))
            {
                property.SetValue(component, provider);
                continue;
            }

            if (!POSTPONED.TryGetValue(type, out var waiting))
            {
                waiting = new List<PostponedSetter>(2);
                POSTPONED[type] = waiting;
            }

            waiting.Add(new PostponedSetter(component, property));
        }

        foreach (var property in plan.Signals)
        {
            if (!SIGNALS.TryGetValue(property.Name, out var signal))
            {
                signal = new DISignal(property.Name);
                SIGNALS[property.Name] = signal;
            }

            property.SetValue(component, signal);
        }
    }

    private static InjectPlan GetPlan(Type type)
    {
        if (PLANS.TryGetValue(type, out var plan))
        {
            return plan;
        }

        var providers = new List<PropertyInfo>();
        var signals = new List<PropertyInfo>();
        var warnings = new List<string>();
        foreach (var property in type.GetProperties(PROPERTY_FLAGS))
        {
            if (!property.IsDefined(typeof(InjectAttribute), inherit: true) || IsPublic(property))
            {
                continue;
            }

            var propertyType = property.PropertyType;
            var isProvider = typeof(InjectBehaviour).IsAssignableFrom(propertyType) ||
                             typeof(InjectSupplier).IsAssignableFrom(propertyType);
            var isSignal = typeof(DISignal).IsAssignableFrom(propertyType);
            if (!isProvider && !isSignal)
            {
                warnings.Add("An [Inject] tag was placed on a non InjectBehaviour " + propertyType.Name + " , and is not supported");
                continue;
            }

            if (property.SetMethod == null)
            {
                warnings.Add("An [Inject] property " + type.Name + "." + property.Name + " has no setter, and is not supported");
                continue;
            }

            (isSignal ? signals : providers).Add(property);
        }

        plan = new InjectPlan(providers.ToArray(), signals.ToArray(), warnings.ToArray());
        PLANS[type] = plan;
        return plan;
    }

    // A property counts as public when either of its accessors is.
    private static bool IsPublic(PropertyInfo property) =>
        property.GetMethod is { IsPublic: true } || property.SetMethod is { IsPublic: true };

    private readonly record struct PostponedSetter(Component Target, PropertyInfo Property);

    private sealed record InjectPlan(PropertyInfo[] Providers, PropertyInfo[] Signals, string[] Warnings);
}
