/*
 * Pins down how SafeInvoke calls a multicast delegate, with the final flag choosing between
 * catching and rethrowing. With catching, a failing listener is logged as an error and the rest
 * still run; without it, the exception ends the call. Listeners record themselves in _calls, and
 * the logged failures are read from the Errors that HostScope supplies.
 */
using Rumbo.TesselTools.Utils;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.TesselTools;

public sealed class SafeInvokeTests : HostScope
{
    private readonly List<string> _calls = new();

    /// <summary>
    /// The failure sits in the middle, so "first" proves the call began and "third" shows whether
    /// it survived the exception.
    /// </summary>
    private Action<int> ThreeListenersSecondFails()
    {
        Action<int> callback = n => _calls.Add("first " + n);
        callback += _ => throw new InvalidOperationException("second broke");
        callback += n => _calls.Add("third " + n);
        return callback;
    }

    [Fact]
    public void With_catching_every_listener_runs_and_each_failure_is_logged()
    {
        ThreeListenersSecondFails().SafeInvoke(4, true);

        Assert.Equal(["first 4", "third 4"], _calls);
        var error = Assert.Single(Errors);
        Assert.StartsWith("SafeInvokeLogic encountered an exception at '", error, StringComparison.Ordinal);
        Assert.Contains(":\n\nSystem.InvalidOperationException: second broke", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_catching_the_failure_propagates_and_stops_later_listeners()
    {
        Assert.Throws<InvalidOperationException>(() => ThreeListenersSecondFails().SafeInvoke(4, false));

        Assert.Equal(["first 4"], _calls);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Every_arity_calls_its_listeners_with_their_arguments_and_an_absent_callback_does_nothing()
    {
        Action? none = null;
        none.SafeInvoke(true);
        Action zero = () => _calls.Add("0");
        zero += () => throw new InvalidOperationException();
        zero.SafeInvoke(true);
        ((Action<int, string>)((a, b) => _calls.Add($"{a}{b}"))).SafeInvoke(1, "b", true);
        ((Action<int, int, int>)((a, b, c) => _calls.Add($"{a + b + c}"))).SafeInvoke(1, 2, 3, true);
        ((Action<int, int, int, int>)((a, b, c, d) => throw new InvalidOperationException())).SafeInvoke(1, 2, 3, 4, true);
        AnimationUtils.SafeInvoke(() => _calls.Add("anim"));
        AnimationUtils.SafeInvoke<float>(f => _calls.Add("anim " + f), 0.5f);
        AnimationUtils.SafeInvoke<float>(null, 1f);

        Assert.Equal(["0", "1b", "6", "anim", "anim 0.5"], _calls);
        // One error comes from the second listener of the parameterless action and one from the
        // four-argument action; the null callbacks add none.
        Assert.Equal(2, Errors.Count());
    }

    [Fact]
    public void Raising_to_several_listeners_with_catching_allocates_nothing()
    {
        var heard = 0;
        Action<int> callback = n => heard += n;
        callback += n => heard += n;
        callback += n => heard += n;
        Action<int, int> pair = (a, b) => heard += a;
        pair += (a, b) => heard += b;
        // One round before measuring keeps first-call costs, such as anything set up lazily, out
        // of the allocation count.
        callback.SafeInvoke(1, true);
        pair.SafeInvoke(1, 1, true);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            callback.SafeInvoke(1, true);
            pair.SafeInvoke(1, 1, true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // A round adds 3 from the single-argument listeners and 1 + 1 from the pair, so 5, and 1
        // warm-up plus 100 measured rounds give 505.
        Assert.Equal(505, heard);
    }
}
