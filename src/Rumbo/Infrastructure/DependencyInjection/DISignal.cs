using Rumbo.Engine.Diagnostics;

namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>
/// A named notification without arguments. Every component with an injected signal property of the same name
/// holds the same object, so a raiser and its listeners never need to know each other.
/// </summary>
public sealed class DISignal
{
    private readonly string _name;
    private readonly List<Registration> _invokable = new(4);
    private Registration[] _snapshot = new Registration[4];
    private int _invoking;

    public DISignal(string name)
    {
        _name = name ?? "";
    }

    public string Name => _name;

    public int ListenerCount => _invokable.Count;

    public void AddListener(Action? listener)
    {
        if (listener == null)
        {
            EngineLog.Error("Null listener was attempted to register to DISignal " + _name);
            return;
        }

        _invokable.Add(new Registration(listener, once: false));
    }

    /// <summary>Adds a listener that runs at the next <see cref="Invoke"/> only.</summary>
    public void AddOnce(Action? listener)
    {
        if (listener == null)
        {
            EngineLog.Error("Null listener was attempted to register to DISignal " + _name);
            return;
        }

        _invokable.Add(new Registration(listener, once: true));
    }

    /// <summary>
    /// Removes the most recent registration of the listener (same target and operation). A one-shot registration
    /// is the signal's own wrapper around the listener, not the listener, so it stays until it has run.
    /// </summary>
    public void RemoveListener(Action? listener)
    {
        if (listener == null)
        {
            EngineLog.Error("Null listener was attempted to remove from DISignal " + _name);
            return;
        }

        for (var i = _invokable.Count - 1; i >= 0; i--)
        {
            if (!_invokable[i].Once && _invokable[i].Listener == listener)
            {
                _invokable.RemoveAt(i);
                return;
            }
        }
    }

    public void RemoveAllListeners() => _invokable.Clear();

    /// <summary>
    /// Calls the listeners as they stood when the call began. A failing listener is logged and ends this
    /// invocation; the signal itself never throws.
    /// </summary>
    public void Invoke()
    {
        var count = _invokable.Count;
        if (count == 0)
        {
            return;
        }

        // A listener may raise this same signal again; only the outermost call may use the shared buffer.
        Registration[] snapshot;
        if (_invoking == 0)
        {
            if (_snapshot.Length < count)
            {
                _snapshot = new Registration[Math.Max(count, _snapshot.Length * 2)];
            }

            snapshot = _snapshot;
        }
        else
        {
            snapshot = new Registration[count];
        }

        _invokable.CopyTo(snapshot);
        _invoking++;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var registration = snapshot[i];
                if (registration.Once)
                {
                    // Marked and taken out before it runs, so a one-shot listener runs once even if it raises the
                    // signal; one dropped by an earlier listener of this call still runs, like every other listener.
                    if (registration.HasRun)
                    {
                        continue;
                    }

                    registration.HasRun = true;
                    _invokable.Remove(registration);
                }

                registration.Listener();
            }
        }
        catch (Exception e)
        {
            EngineLog.Error("Exception caught at invokation of " + _name + " : " + e.Message);
        }
        finally
        {
            _invoking--;
            if (snapshot == _snapshot)
            {
                Array.Clear(_snapshot, 0, count);
            }
        }
    }

    public override string ToString() => _name;

    private sealed class Registration(Action listener, bool once)
    {
        public Action Listener { get; } = listener;

        public bool Once { get; } = once;

        public bool HasRun { get; set; }
    }
}
