/*
 * Swaps the engine's static console flag and subscribes to its log event on construction, then
 * undoes both in Dispose, so each capture must be disposed.
 */
using Rumbo.Engine.Diagnostics;

namespace Rumbo.Engine.Tests.Persistence;

/// <summary>Records every engine log line while it lives, and keeps them off the console.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the flag's value from
    /// before the capture.
    /// </summary>
    private readonly bool _wroteToConsole = EngineLog.WriteToConsole;
    private readonly List<LogEntry> _entries = new();

    public LogCapture()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += Record;
    }

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<LogEntry> Of(LogLevel level) => _entries.Where(entry => entry.Level == level);

    public void Clear() => _entries.Clear();

    public void Dispose()
    {
        EngineLog.Logged -= Record;
        EngineLog.WriteToConsole = _wroteToConsole;
    }

    private void Record(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
