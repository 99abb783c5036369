namespace Rumbo.Collector.Stores;

/// <summary>
/// Where the collector keeps events: SQLite for one machine, PostgreSQL for a studio. Both keep each guid
/// once, write a batch in one transaction, and read back the same rows, so a summary (or a dashboard) reads
/// either the same way.
/// </summary>
public interface IEventStore : IDisposable
{
    /// <summary>What the store is, for the start line (never a password).</summary>
    string Description { get; }

    /// <summary>
    /// Stores the batch in one transaction. The guids of the events that were new go into
    /// <paramref name="stored"/>; the others were here already (a repeated delivery). Throws when the
    /// transaction did not commit, in which case nothing of the batch is stored.
    /// </summary>
    void AddBatch(IReadOnlyList<CollectedEvent> batch, DateTimeOffset receivedAt, ISet<Guid> stored);

    /// <summary>How many events are stored.</summary>
    long Count();

    /// <summary>Every stored event, as it was stored, in no particular order.</summary>
    IEnumerable<StoredEvent> ReadEvents();

    /// <summary>
    /// The dashboard's figures, aggregated by the database from one snapshot on a connection of the reader's
    /// own (so a request never waits for, or holds up, the writer), with the latest sessions for the table.
    /// </summary>
    Dashboard.DashboardFigures ReadFigures(int latestSessions);
}

/// <summary>One stored event; <see cref="PropertiesJson"/> is the event's properties object as it came.</summary>
public sealed record StoredEvent(Guid Guid, DateTimeOffset ReceivedAt, string Device, int Session, int EventId, string Name, string PropertiesJson);

/// <summary>A store that cannot be opened or is not the collector's: the message is one line for the maker.</summary>
public sealed class StoreException(string message, Exception? inner = null) : Exception(message, inner);
