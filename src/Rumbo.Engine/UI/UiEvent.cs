using System.Buffers;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.UI;

/// <summary>
/// The listeners of a widget's event (a press, a change). The list belongs to the widget, so a template copy of
/// a widget gets its own listeners. A listener may add or remove listeners while it runs; the change counts from
/// the next raise. A failing listener is logged and the others still run.
/// </summary>
public readonly struct UiEvent
{
    private readonly List<Action> _listeners;

    internal UiEvent(List<Action> listeners)
    {
        _listeners = listeners;
    }

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    /// <summary>Removes one registration of the listener (a method or the same delegate object).</summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var count = _listeners.Count;
        if (count == 0)
        {
            return;
        }

        var snapshot = ArrayPool<Action>.Shared.Rent(count);
        _listeners.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                try
                {
                    snapshot[i]();
                }
                catch (Exception e)
                {
                    EngineLog.Error($"A listener of a user-interface event failed: {e}");
                }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            ArrayPool<Action>.Shared.Return(snapshot);
        }
    }
}
