namespace Rumbo.Services.Shell;

/// <summary>The engine's own analytics service: one custom event with a name and a map of values.</summary>
internal interface ICustomEventSink
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object> values);
}
