namespace Rumbo.Collector;

/// <summary>
/// One analytics event as the game posted it, decoded and checked. <see cref="Guid"/> is parsed, so every way
/// of writing one guid (braces, no hyphens, capitals) is the same event to the duplicate check.
/// </summary>
public sealed record CollectedEvent(string Name, Guid Guid, string Device, int Session, int EventId, string PropertiesJson, IReadOnlyList<KeyValuePair<string, string>> OwnProperties);
