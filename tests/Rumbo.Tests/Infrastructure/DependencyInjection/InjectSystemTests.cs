/*
 * Checks how InjectSystem links components to each other by class and to signals by name. A
 * component created on a scene node is offered under its exact class and has its marked properties
 * filled, with suppliers and some properties excepted. Where the provider does not exist yet, a
 * setter waits and is served once that provider registers. Registrations, waiting setters and
 * signals are held statically until Reset, so the order in which a test creates its nodes matters.
 */
using Rumbo.Engine;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Tests.Infrastructure.DependencyInjection;

public sealed class InjectSystemTests : HostScope
{
    public InjectSystemTests()
    {
        // The list is static and would otherwise still hold names from earlier tests, which would
        // upset the exact order checks.
        Consumer.SetOrder.Clear();
    }

    /// <summary>
    /// With the consumer first, its setter waits and is served by the provider's registration; with
    /// the provider first, the property is filled at once. Either way nothing may be left pending.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_consumer_receives_its_provider_whichever_is_created_first(bool consumerFirst)
    {
        Consumer? consumer = null;
        Provider? provider = null;
        LoadScene(_ =>
        {
            if (consumerFirst)
            {
                consumer = new Node("consumer").AddComponent<Consumer>();
                provider = new Node("provider").AddComponent<Provider>();
            }
            else
            {
                provider = new Node("provider").AddComponent<Provider>();
                consumer = new Node("consumer").AddComponent<Consumer>();
            }
        });

        Assert.Same(provider, consumer!.Provider);
        Assert.Equal(0, InjectSystem.PendingCount(typeof(Provider)));
    }

    [Fact]
    public void Waiting_consumers_are_served_when_the_provider_registers_in_the_order_they_asked()
    {
        Consumer? first = null;
        Consumer? second = null;
        LoadScene(_ =>
        {
            first = new Node("first").AddComponent<Consumer>();
            second = new Node("second").AddComponent<Consumer>();
        });
        Assert.Null(first!.Provider);
        // One setter waits per consumer, not one per requested class.
        Assert.Equal(2, InjectSystem.PendingCount(typeof(Provider)));

        var provider = new Node("provider").AddComponent<Provider>();

        Assert.Same(provider, first.Provider);
        Assert.Same(provider, second!.Provider);
        Assert.Equal(["first", "second"], Consumer.SetOrder);
    }

    /// <summary>
    /// Registration is kept per class, not per object. The second object only causes a warning, but
    /// destroying it removes the class's entry, so the first can no longer be looked up although it
    /// still exists.
    /// </summary>
    [Fact]
    public void The_first_of_two_objects_of_one_class_wins_and_destroying_the_second_unregisters_the_class()
    {
        var first = new Node("first").AddComponent<Provider>();
        var second = new Node("second").AddComponent<Provider>();

        Assert.Contains("InjectBehaviour of type " + typeof(Provider).FullName + " already exists", Warnings);
        Assert.Same(first, InjectSystem.Get<Provider>());

        Node.Destroy(second.Node);
        // Destruction takes effect as the frame runs, so the lookup is checked after it.
        Host.RunFrame();

        Assert.Null(InjectSystem.Get<Provider>());
        var late = new Node("late").AddComponent<Consumer>();
        Assert.Null(late.Provider);
    }

    [Fact]
    public void Lookup_is_by_exact_class_so_a_subclass_never_fills_a_base_class_property()
    {
        var consumer = new Node("consumer").AddComponent<Consumer>();
        var derived = new Node("derived").AddComponent<DerivedProvider>();

        // The derived provider is offered under its own class alone, so the consumer's property
        // for the base class stays null.
        Assert.Null(consumer.Provider);
        Assert.Same(derived, InjectSystem.Get<DerivedProvider>());
        Assert.Null(InjectSystem.Get<Provider>());
    }

    [Fact]
    public void Public_and_unsupported_marked_properties_are_left_unset()
    {
        new Node("provider").AddComponent<Provider>();
        var odd = new Node("odd").AddComponent<OddConsumer>();

        Assert.Null(odd.PublicProvider);
        Assert.Null(odd.Text);
        // Only the string property causes a warning; the public one is passed over silently.
        Assert.Equal(["An [Inject] tag was placed on a non InjectBehaviour String , and is not supported"], Warnings);
    }

    [Fact]
    public void Behaviours_that_need_each_other_are_both_served_and_suppliers_are_offered_but_not_injected()
    {
        new Node("provider").AddComponent<Provider>();
        // Ping comes first and has to wait; pong finds it already registered, and pong's own
        // registration then serves ping.
        var ping = new Node("ping").AddComponent<Ping>();
        var pong = new Node("pong").AddComponent<Pong>();
        var supply = new Node("supply").AddComponent<Supply>();
        var consumer = new Node("consumer").AddComponent<Consumer>();

        Assert.Same(pong, ping.Pong);
        Assert.Same(ping, pong.Ping);
        Assert.Same(supply, consumer.Supply);
        // A provider was registered before the supply was created, so the null shows that a
        // supplier's own properties are not filled.
        Assert.Null(supply.Provider);
    }

    [Fact]
    public void Anonymous_injection_fills_without_offering_the_component()
    {
        var provider = new Node("provider").AddComponent<Provider>();
        // Creating a component on a template node neither injects nor offers it, so the explicit
        // call below is what fills the property.
        var other = Node.CreateTemplate("other").AddComponent<OtherProvider>();

        InjectSystem.InjectAnonymous(other);

        Assert.Same(provider, other.Provider);
        Assert.Null(InjectSystem.Get<OtherProvider>());
    }

    [Fact]
    public void Signal_properties_of_the_same_name_share_one_signal()
    {
        var consumer = new Node("consumer").AddComponent<Consumer>();
        var holder = new Node("holder").AddComponent<SignalHolder>();
        var heard = 0;

        Assert.NotNull(consumer.OnGo);
        Assert.Same(consumer.OnGo, holder.OnGo);
        Assert.NotSame(consumer.OnGo, consumer.Collect);
        // The signal's name differs from the property's, Collect, so the name shared between
        // classes can be chosen apart from the property.
        Assert.Equal("OnCollectClicked", consumer.Collect!.Name);

        consumer.OnGo!.AddListener(() => heard++);
        holder.OnGo!.Invoke();

        Assert.Equal(1, heard);
    }

    [Fact]
    public void Reset_forgets_registrations_waiting_setters_and_signals()
    {
        new Node("provider").AddComponent<Provider>();
        var before = new Node("before").AddComponent<SignalHolder>();
        var heard = 0;
        before.OnGo!.AddListener(() => heard++);
        // Leaves a setter waiting for a Pong, so that Reset has a pending entry to forget.
        InjectSystem.InjectAnonymous(Node.CreateTemplate("t").AddComponent<Ping>());

        InjectSystem.Reset();

        Assert.Null(InjectSystem.Get<Provider>());
        Assert.Equal(0, InjectSystem.PendingCount(typeof(Pong)));
        // Reset also strips the listeners from signals already handed out, so the one added
        // earlier stays silent.
        before.OnGo.Invoke();
        Assert.Equal(0, heard);

        var after = new Node("after").AddComponent<Consumer>();
        // The same name now leads to a new signal, so components injected before and after a reset
        // no longer hear each other.
        Assert.NotSame(before.OnGo, after.OnGo);
        Assert.Null(after.Provider);

        // The old signal object still works for whoever holds it; it is only detached from the
        // name.
        before.OnGo.AddListener(() => heard++);
        before.OnGo.Invoke();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_waiting_setter_whose_component_was_destroyed_is_dropped()
    {
        var gone = new Node("gone").AddComponent<Consumer>();
        var kept = new Node("kept").AddComponent<Consumer>();
        Node.Destroy(gone.Node);
        Host.RunFrame();

        var provider = new Node("provider").AddComponent<Provider>();

        Assert.Null(gone.Provider);
        Assert.Same(provider, kept.Provider);
        // The destroyed consumer asked first, yet only the surviving one is set, so its waiting
        // setter was skipped rather than run on a dead component.
        Assert.Equal(["kept"], Consumer.SetOrder);
    }

    [Fact]
    public void A_behaviour_that_persists_survives_the_unloading_of_its_scene_but_not_a_reset()
    {
        Survivor? survivor = null;
        var scene = LoadScene(_ => survivor = new Node("survivor").AddComponent<Survivor>());
        Host.Scenes.UnloadScene(scene);

        Assert.False(survivor!.IsDestroyed);
        // The survivor has been moved to the persistent scene, which is why unloading the scene it
        // was created in does not destroy it.
        Assert.Same(Host.Scenes.Persistent, survivor.Node.Scene);
        Assert.Same(survivor, InjectSystem.Get<Survivor>());

        // Persisting protects against scene changes only; the registration itself goes with the
        // reset.
        InjectSystem.Reset();
        Assert.Null(InjectSystem.Get<Survivor>());
    }
}
