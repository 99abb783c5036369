/*
 * Raises delegates of zero to four arguments under one scheme. Each SafeInvoke returns on a null
 * callback, invokes it directly when catching is off, and otherwise runs the listeners one by one
 * in subscription order. Up to two arguments the catch sits in a Guarded helper; for three and
 * four it is written inside the loop. Both routes end in Report, which logs the exception and
 * swallows it, so the caller gets no sign that a listener failed.
 */
using Rumbo.Engine.Diagnostics;

namespace Rumbo.TesselTools.Utils;

/// <summary>
/// Raises callbacks that may fail. With catching, every listener is called on its own, so one failing
/// listener is logged and the others still hear the call; without it, the call is a plain invocation. The
/// listeners are walked without copying them into an array, so raising an event every crush allocates nothing.
/// </summary>
internal static class ActionExtensions
{
    /// <summary>
    /// Filled by Report: {0} is the listener's target or declaring type, {1} its method name, {2}
    /// the whole exception with its stack trace.
    /// </summary>
    private const string FAILURE_FORMAT = "SafeInvokeLogic encountered an exception at '{0}.{1}:\n\n{2}";

    public static void SafeInvoke(this Action? callback, bool useTryCatch)
    {
        if (callback == null)
        {
            return;
        }

        // With listeners A, B and C where B throws, this direct call passes B's exception to the
        // caller and C never runs; the guarded route logs B and still runs C.
        if (!useTryCatch)
        {
            callback();
            return;
        }

        // A lone listener needs no walk; the callback itself is what would be enumerated.
        if (callback.HasSingleTarget)
        {
            Guarded(callback);
            return;
        }

        // Delegates are immutable, so a listener that subscribes or unsubscribes during the raise
        // changes only later raises, not this walk.
        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            Guarded(listener);
        }
    }

    public static void SafeInvoke<T1>(this Action<T1>? callback, T1 arg1, bool useTryCatch)
    {
        if (callback == null)
        {
            return;
        }

        if (!useTryCatch)
        {
            callback(arg1);
            return;
        }

        if (callback.HasSingleTarget)
        {
            Guarded(callback, arg1);
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            Guarded(listener, arg1);
        }
    }

    public static void SafeInvoke<T1, T2>(this Action<T1, T2>? callback, T1 arg1, T2 arg2, bool useTryCatch)
    {
        if (callback == null)
        {
            return;
        }

        if (!useTryCatch)
        {
            callback(arg1, arg2);
            return;
        }

        if (callback.HasSingleTarget)
        {
            Guarded(callback, arg1, arg2);
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            Guarded(listener, arg1, arg2);
        }
    }

    public static void SafeInvoke<T1, T2, T3>(this Action<T1, T2, T3>? callback, T1 arg1, T2 arg2, T3 arg3, bool useTryCatch)
    {
        if (callback == null)
        {
            return;
        }

        if (!useTryCatch)
        {
            callback(arg1, arg2, arg3);
            return;
        }

        // No single-listener shortcut here: a lone listener is simply a walk of one step, with the
        // same outcome.
        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            try
            {
                listener(arg1, arg2, arg3);
            }
            catch (Exception e)
            {
                Report(listener, e);
            }
        }
    }

    public static void SafeInvoke<T1, T2, T3, T4>(this Action<T1, T2, T3, T4>? callback, T1 arg1, T2 arg2, T3 arg3, T4 arg4,
        bool useTryCatch)
    {
        if (callback == null)
        {
            return;
        }

        if (!useTryCatch)
        {
            callback(arg1, arg2, arg3, arg4);
            return;
        }

        foreach (var listener in Delegate.EnumerateInvocationList(callback))
        {
            try
            {
                listener(arg1, arg2, arg3, arg4);
            }
            catch (Exception e)
            {
                Report(listener, e);
            }
        }
    }

    private static void Guarded(Action listener)
    {
        // Covers only what the listener does before it returns; an exception thrown later, in work
        // it started asynchronously, is not caught here.
        try
        {
            listener();
        }
        catch (Exception e)
        {
            Report(listener, e);
        }
    }

    private static void Guarded<T1>(Action<T1> listener, T1 arg1)
    {
        try
        {
            listener(arg1);
        }
        catch (Exception e)
        {
            Report(listener, e);
        }
    }

    private static void Guarded<T1, T2>(Action<T1, T2> listener, T1 arg1, T2 arg2)
    {
        try
        {
            listener(arg1, arg2);
        }
        catch (Exception e)
        {
            Report(listener, e);
        }
    }

    // Written to the engine log directly: the toolkit's own logger raises its listeners through here.
    private static void Report(Delegate listener, Exception error)
    {
        // A static method usually has no target, so its declaring type's name stands in, or empty
        // text when there is none.
        var target = listener.Target?.ToString() ?? listener.Method.DeclaringType?.FullName ?? "";
        EngineLog.Error(string.Format(FAILURE_FORMAT, target, listener.Method.Name, error));
    }
}
