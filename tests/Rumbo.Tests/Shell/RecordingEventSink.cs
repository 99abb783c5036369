/*
 * Stands in for the engine's analytics in shell tests, copying an event's values on arrival so
 * that later changes by the sender cannot alter the record.
 */
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>Keeps the engine analytics' custom events.</summary>
public sealed class RecordingEventSink : ICustomEventSink
{
    public List<(string Name, Dictionary<string, object> Values)> Events { get; } = new();

    public void CustomEvent(string name, IReadOnlyDictionary<string, object> values) =>
        Events.Add((name, new Dictionary<string, object>(values)));
}
