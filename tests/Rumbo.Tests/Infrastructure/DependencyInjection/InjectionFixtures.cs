/*
 * Small injectable types, each shaped for one case the injection registry has to handle: a
 * provider with a subclass, a supplier that itself needs a provider, signals behind internal and
 * private properties, two behaviours that need each other, and one that overrides the persist
 * flag. Consumer alone keeps shared state: its provider setter writes to a static list, from which
 * a test can read the order of injection.
 */
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Tests.Infrastructure.DependencyInjection;

public class Provider : InjectBehaviour
{
}

public sealed class DerivedProvider : Provider
{
}

public sealed class OtherProvider : InjectBehaviour
{
    [Inject]
    internal Provider? Provider { get; set; }
}

public sealed class Supply : InjectSupplier
{
    [Inject]
    internal Provider? Provider { get; set; }
}

public sealed class Consumer : InjectConsumer
{
    /// <summary>Names of consumers in the order their provider property was set.</summary>
    public static readonly List<string> SetOrder = new();

    private Provider? _provider;

    [Inject]
    internal Provider? Provider
    {
        get => _provider;
        // Every assignment adds an entry, a null one included. The list is static, so entries stay
        // from one test to the next until something clears it.
        set
        {
            _provider = value;
            SetOrder.Add(Name);
        }
    }

    [Inject]
    internal Supply? Supply { get; set; }

    [Inject]
    internal DISignal? OnGo { get; set; }

    [Inject]
    private DISignal? OnCollectClicked { get; set; }

    /// <summary>
    /// Lets a test read the private marked property without reflection.
    /// </summary>
    internal DISignal? Collect => OnCollectClicked;
}

/// <summary>Marked properties the registry must leave alone.</summary>
public sealed class OddConsumer : InjectConsumer
{
    [Inject]
    public Provider? PublicProvider { get; set; }

    [Inject]
    internal string? Text { get; set; }
}

public sealed class SignalHolder : InjectBehaviour
{
    [Inject]
    internal DISignal? OnGo { get; set; }
}

/// <summary>Two behaviours that need each other: registering before injecting lets both be served.</summary>
public sealed class Ping : InjectBehaviour
{
    [Inject]
    internal Pong? Pong { get; set; }
}

public sealed class Pong : InjectBehaviour
{
    [Inject]
    internal Ping? Ping { get; set; }
}

public sealed class Survivor : InjectBehaviour
{
    public override bool ShouldPersistOnLoad => true;
}
