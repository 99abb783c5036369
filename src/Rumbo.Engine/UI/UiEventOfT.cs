/*
 * Wraps a list the widget holds, so a struct built anew on each property read still reaches the
 * same registrations. Raising it calls a pooled snapshot in registration order, handing each
 * listener the same value.
 */
using System.Buffers;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.UI;

/// <summary>The listeners of a widget's event that carries a value; see <see cref="UiEvent"/>.</summary>
public readonly struct UiEvent<T>
{
    private readonly List<Action<T>> _listeners;

    internal UiEvent(List<Action<T>> listeners)
    {
        _listeners = listeners;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        // The rented array may be longer than asked for, so the loop and the clearing go by count,
        // not its length.
        var snapshot = ArrayPool<Action<T>>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i](value);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"A listener of a user-interface event failed: {e}");
                }
            }
        }
        finally
        {
            // Drops the delegate references, which the shared pool could otherwise keep alive.
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action<T>>.Shared.Return(snapshot);
        }
    }
}
