using System.Runtime.InteropServices;
using Rumbo.Engine.Diagnostics;

namespace Rumbo.App.Hosting;

/// <summary>
/// Ctrl+C and a polite kill: the first ends the loop like the close button, so the game still saves; a second
/// ends the process at once, for a frame that never ends and so never sees the first. The last completed save
/// stands then, as the store never leaves a half-written file.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Action _requestQuit;
    private readonly Action<int> _endNow;
    private readonly List<PosixSignalRegistration> _registrations = new(2);
    private int _received;

    public QuitSignals(Action requestQuit, Action<int> endNow)
    {
        _requestQuit = requestQuit;
        _endNow = endNow;
    }

    /// <summary>Listens for SIGINT and SIGTERM where the platform has them.</summary>
    public static QuitSignals Listen(Action requestQuit)
    {
        var signals = new QuitSignals(requestQuit, static code => Environment.Exit(code));
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Not every platform has every signal; the close button still works there.
            }
        }

        return signals;
    }

    /// <summary>What a signal does; raised on the runtime's signal thread.</summary>
    internal void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) == 1)
        {
            _requestQuit();
            return;
        }

        EngineLog.Warning($"A second {context.Signal} while the game was still ending: stopping at once; the last completed save stands.");
        _endNow(128 + SignalNumber(context.Signal));
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }

        _registrations.Clear();
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 1,
    };
}
