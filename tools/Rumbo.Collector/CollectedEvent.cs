namespace Rumbo.Collector;

/// <summary>One analytics event as the game posted it, decoded and checked.</summary>
public sealed record CollectedEvent(string Name, string Guid, string Device, int Session, int EventId, string PropertiesJson, IReadOnlyList<KeyValuePair<string, string>> OwnProperties);
