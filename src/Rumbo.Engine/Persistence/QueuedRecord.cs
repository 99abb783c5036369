namespace Rumbo.Engine.Persistence;

/// <summary>One record of a <see cref="RecordQueueFile"/>: its id (growing, so oldest first), when it was queued, its bytes.</summary>
public readonly record struct QueuedRecord(long Id, long CreatedUnixMilliseconds, byte[] Payload);
