/*
 * Pins down how DISignal treats its listeners: call order, duplicates, one-shot registrations,
 * exceptions, and changes made in the middle of an invocation. The tests register listeners on
 * _signal and read what they append to _calls, clearing that list where a later check should see
 * new calls alone. An invocation works through the listeners present when it began. Null listeners
 * and exceptions end up in the error log instead of being thrown at the caller.
 */
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Tests.Infrastructure.DependencyInjection;

public sealed class DISignalTests : HostScope
{
    /// <summary>
    /// The name given here appears in the error texts compared below.
    /// </summary>
    private readonly DISignal _signal = new("OnGo");
    private readonly List<string> _calls = new();

    /// <summary>
    /// Delegates made from the same method on the same instance are equal, so RemoveListener(A)
    /// matches an earlier AddListener(A) although each makes its own delegate.
    /// </summary>
    private void A() => _calls.Add("a");

    private void B() => _calls.Add("b");

    [Fact]
    public void A_listener_added_twice_runs_twice_and_one_removal_leaves_one_registration()
    {
        _signal.AddListener(A);
        _signal.AddListener(B);
        _signal.AddListener(A);
        _signal.Invoke();
        Assert.Equal(["a", "b", "a"], _calls);

        _calls.Clear();
        // The last matching registration goes: a, b, a becomes a, b and not b, a.
        _signal.RemoveListener(A);
        _signal.Invoke();
        Assert.Equal(["a", "b"], _calls);

        _calls.Clear();
        // A fresh lambda equals no registered delegate, so this removal finds nothing to take out.
        _signal.RemoveListener(() => _calls.Add("never added"));
        _signal.RemoveAllListeners();
        _signal.Invoke();
        Assert.Empty(_calls);
    }

    [Fact]
    public void A_one_shot_listener_runs_at_the_first_invocation_only()
    {
        _signal.AddOnce(A);
        _signal.AddListener(B);

        _signal.Invoke();
        _signal.Invoke();

        Assert.Equal(["a", "b", "b"], _calls);
    }

    [Fact]
    public void A_one_shot_listener_that_raises_its_own_signal_still_runs_once()
    {
        _signal.AddOnce(() =>
        {
            _calls.Add("once");
            // The registration has to be gone before its listener runs; otherwise this nested call
            // would run the listener again without end.
            _signal.Invoke();
        });

        _signal.Invoke();

        Assert.Equal(["once"], _calls);
    }

    [Fact]
    public void Null_listeners_are_refused_with_an_error()
    {
        _signal.AddListener(null);
        _signal.AddOnce(null);
        _signal.RemoveListener(null);

        Assert.Equal(0, _signal.ListenerCount);
        Assert.Equal(
        [
            "Null listener was attempted to register to DISignal OnGo",
            "Null listener was attempted to register to DISignal OnGo",
            "Null listener was attempted to remove from DISignal OnGo",
        ], Errors);
    }

    [Fact]
    public void A_failing_listener_ends_that_invocation_only()
    {
        var fail = true;
        _signal.AddListener(A);
        _signal.AddListener(() =>
        {
            if (fail)
            {
                throw new InvalidOperationException("boom");
            }
        });
        _signal.AddListener(B);

        _signal.Invoke();
        // B is registered after the failing listener and so is skipped, yet all three
        // registrations remain for the next invocation.
        Assert.Equal(["a"], _calls);
        Assert.Equal(["Exception caught at invokation of OnGo : boom"], Errors);

        fail = false;
        _calls.Clear();
        _signal.Invoke();
        Assert.Equal(["a", "b"], _calls);
    }

    [Fact]
    public void Listeners_changed_during_an_invocation_apply_from_the_next_one()
    {
        _signal.AddListener(() =>
        {
            _calls.Add("first");
            _signal.RemoveListener(B);
            _signal.AddListener(A);
        });
        _signal.AddListener(B);

        _signal.Invoke();
        Assert.Equal(["first", "b"], _calls);

        _calls.Clear();
        // The first pass removed B and added A, so A now runs. This pass adds A again, but that
        // second registration would be heard only in a third.
        _signal.Invoke();
        Assert.Equal(["first", "a"], _calls);
    }

    [Fact]
    public void A_one_shot_registration_is_the_signals_own_so_removing_the_listener_leaves_it_and_clearing_mid_call_still_runs_it()
    {
        _signal.AddListener(A);
        _signal.AddOnce(A);
        // Removes the plain registration only. The one-shot remains and runs in the first of the
        // two invocations, which gives a single a.
        _signal.RemoveListener(A);
        _signal.Invoke();
        _signal.Invoke();
        Assert.Equal(["a"], _calls);

        _calls.Clear();
        _signal.AddListener(() =>
        {
            _calls.Add("clear");
            _signal.RemoveAllListeners();
        });
        _signal.AddOnce(B);
        // The clearing listener empties the signal, but b still runs because it was present when
        // the invocation began; the second call finds no listeners.
        _signal.Invoke();
        _signal.Invoke();
        Assert.Equal(["clear", "b"], _calls);
    }

    [Fact]
    public void Raising_a_signal_allocates_nothing_once_warmed_up()
    {
        var count = 0;
        Action listener = () => count++;
        _signal.AddListener(listener);
        _signal.AddListener(listener);
        // Run once before measuring, so that one-time allocations of the first call are not
        // counted.
        _signal.Invoke();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
        {
            _signal.Invoke();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Two registrations of the same listener, each run 1 + 1000 times, give 2002.
        Assert.Equal(2002, count);
    }
}
