using System.Diagnostics;
using Rumbo.Engine.Persistence;
using Rumbo.TesselTools.Logs;

namespace Rumbo.Services.Analytics;

// The held events and their file: what is read at start, written on hand-over, marked done, dropped past the bounds.
public sealed partial class AnalyticsEventQueue
{
    private static readonly TimeSpan DISK_RETRY = TimeSpan.FromSeconds(5);
    private static readonly long DISK_RETRY_TICKS = Stopwatch.Frequency * 5;

    private readonly List<(byte[] Body, long Created)> _taken = new();
    private readonly List<QueuedRecord> _added = new();
    private readonly List<long> _done = new();
    private RecordQueueFile? _file;
    private long _nextId = 1;
    private long _heldBytes;
    private bool _diskBehind;
    private long _diskTriedAt;
    private int _droppedPastBounds;

    private void Load()
    {
        if (_path == null)
        {
            return;
        }

        _file = new RecordQueueFile(_path, MAX_FILE_BYTES, "analytics queue");
        var records = _file.Open();
        foreach (var record in records)
        {
            Hold(new HeldEvent(record.Id, record.CreatedUnixMilliseconds, record.Payload));
            _nextId = Math.Max(_nextId, record.Id + 1);
        }

        if (records.Count > 0)
        {
            TesselLog.Log("The analytics queue holds {0} events of earlier runs; they are sent first.", LogLevelType.Log, records.Count);
        }

        DropPastBounds();
        SaveDone();
    }

    // Everything handed over since the last round goes to the file in one write before any of it is sent.
    private void TakeInbox()
    {
        lock (_gate)
        {
            if (_inbox.Count == 0)
            {
                return;
            }

            _taken.AddRange(_inbox);
            _inbox.Clear();
        }

        _added.Clear();
        foreach (var (body, created) in _taken)
        {
            var held = new HeldEvent(_nextId++, created, body);
            _added.Add(new QueuedRecord(held.Id, held.Created, held.Body));
            Hold(held);
        }

        _taken.Clear();
        if (_file != null && !_diskBehind && !_file.Append(_added, []))
        {
            // Sent all the same: an event the disk cannot keep is still better delivered than lost.
            _diskBehind = true;
            _diskTriedAt = Stopwatch.GetTimestamp();
        }

        _added.Clear();
        DropPastBounds();
    }

    private void Hold(HeldEvent held)
    {
        held.Node = _held.AddLast(held);
        _heldBytes += held.Body.Length;
        _heldCount = _held.Count;
    }

    private void Release(HeldEvent held)
    {
        if (held.Node?.List == null)
        {
            return;
        }

        _held.Remove(held.Node);
        _heldBytes -= held.Body.Length;
        _heldCount = _held.Count;
        _done.Add(held.Id);
    }

    // Past 20,000 events, 20 MB or 30 days the oldest go first; the count is logged once, when the queue stops.
    private void DropPastBounds()
    {
        var oldest = (_options.Clock.GetUtcNow() - _options.MaxAge).ToUnixTimeMilliseconds();
        while (_held.First is { } first &&
            (_held.Count > _options.MaxEvents || _heldBytes > _options.MaxBytes || first.Value.Created < oldest))
        {
            Release(first.Value);
            _droppedPastBounds++;
        }
    }

    // Done marks go to the file in one write per round; a file grown well past its live events is rewritten.
    private void SaveDone()
    {
        if (_file == null)
        {
            _done.Clear();
            return;
        }

        if (_diskBehind)
        {
            // The file missed some events: once the disk works again it is rewritten whole from what is held.
            var now = Stopwatch.GetTimestamp();
            if (now - _diskTriedAt < DISK_RETRY_TICKS)
            {
                return;
            }

            _diskTriedAt = now;
            _diskBehind = !_file.Compact(HeldRecords());
            _done.Clear();
            return;
        }

        if (_done.Count == 0)
        {
            return;
        }

        if (!_file.Append([], _done))
        {
            _diskBehind = true;
            _diskTriedAt = Stopwatch.GetTimestamp();
        }

        _done.Clear();
        if (!_diskBehind && _file.ShouldCompact(LiveRecordBytes()))
        {
            _diskBehind = !_file.Compact(HeldRecords());
        }
    }

    private long LiveRecordBytes() => _heldBytes + (_held.Count * RecordQueueFile.RecordBytes(0));

    private List<QueuedRecord> HeldRecords()
    {
        var records = new List<QueuedRecord>(_held.Count);
        foreach (var held in _held)
        {
            records.Add(new QueuedRecord(held.Id, held.Created, held.Body));
        }

        return records;
    }

    private void Close()
    {
        SaveDone();
        if (_diskBehind && _file != null)
        {
            _file.Compact(HeldRecords());
        }

        _file?.Dispose();
        if (_droppedPastBounds > 0)
        {
            TesselLog.Log("The analytics queue dropped its {0} oldest events this run, past its bounds ({1:N0} events, {2:N0} MB, {3:N0} days).",
                LogLevelType.Warn, _droppedPastBounds, _options.MaxEvents, _options.MaxBytes / (1024 * 1024), _options.MaxAge.TotalDays);
        }
    }
}
