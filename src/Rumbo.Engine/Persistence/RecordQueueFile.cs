using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Files;

namespace Rumbo.Engine.Persistence;

/// <summary>
/// A queue of records on disk that survives a kill at any instant. The file is a header followed by records
/// appended one batch per write, each flushed to the disk before <see cref="Append"/> returns: an added record
/// (id, time, payload) or a done mark for an id. Every record ends in a check of its own bytes, so a record
/// cut short by a kill is told apart from damage: the last record alone may be cut short and is dropped,
/// while damage anywhere else sets the whole file aside (as a damaged save is), keeping the records read
/// before it. <see cref="Compact"/> rewrites the live records through a temporary file and a rename, so the
/// file holds either the old or the new content whenever the process stops.
/// </summary>
/// <remarks>One owner at a time, on one thread: the caller serialises every call.</remarks>
public sealed partial class RecordQueueFile : IDisposable
{
    /// <summary>The longest payload a record may hold; a longer length in the file is damage.</summary>
    public const int MAX_PAYLOAD = 1 << 20;

    private const byte ADD = (byte)'A';
    private const byte DONE = (byte)'D';
    private const int ADD_HEAD = 1 + 8 + 8 + 4;
    private const int DONE_HEAD = 1 + 8;
    private const int CHECK = 8;
    private const long COMPACT_SLACK = 1L << 20;
    private const string TEMPORARY_SUFFIX = ".tmp";

    private static readonly byte[] HEADER = "RUMBOQ1\n"u8.ToArray();

    private readonly long _maxFileBytes;
    private readonly string _description;
    private FileStream? _stream;
    private long _length;
    private bool _failing;

    /// <param name="path">The queue's file.</param>
    /// <param name="maxFileBytes">The largest file that is read at all (larger is damage).</param>
    /// <param name="description">What the file is, for log lines ("analytics queue").</param>
    public RecordQueueFile(string path, long maxFileBytes, string description)
    {
        Path = System.IO.Path.GetFullPath(path);
        _maxFileBytes = maxFileBytes;
        _description = description;
    }

    public string Path { get; }

    /// <summary>Bytes of the file as far as this queue wrote or read it.</summary>
    public long Length => _length;

    /// <summary>
    /// Reads the records still queued, oldest first, and readies the file for appends. A missing file starts an
    /// empty queue; a record cut short at the end is dropped with one line; a damaged file (or anything that is
    /// not a regular file of at most the size limit) is set aside with one line, keeping what was read before
    /// the damage. Never throws for what it finds on disk.
    /// </summary>
    public List<QueuedRecord> Open()
    {
        var records = new List<QueuedRecord>();
        var bytes = BoundedFile.TryRead(Path, _maxFileBytes, out var kind, out var problem);
        if (bytes == null)
        {
            if (kind != FileKind.Missing)
            {
                var kept = DamagedFile.MoveAside(Path, _description);
                EngineLog.Warning($"The {_description} {Path} {problem}; it starts empty{DamagedFile.KeptText(kept)}.");
            }

            Rewrite(records);
            return records;
        }

        var outcome = Parse(bytes, records, out var goodLength, out var damage);
        if (outcome == ParseOutcome.Damaged)
        {
            var kept = DamagedFile.MoveAside(Path, _description);
            EngineLog.Warning($"The {_description} {Path} is damaged ({damage}); the {records.Count} records read before the damage stay queued{DamagedFile.KeptText(kept)}.");
            Rewrite(records);
            return records;
        }

        if (goodLength < HEADER.Length)
        {
            Rewrite(records);
            return records;
        }

        if (outcome == ParseOutcome.CutShort)
        {
            EngineLog.Warning($"The {_description} {Path} ends in a record cut short (the game stopped while writing it); that record is dropped.");
        }

        _length = goodLength;
        try
        {
            OpenStream();
            _stream!.SetLength(_length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e.Message);
            CloseStream();
        }

        return records;
    }

    /// <summary>
    /// Appends the added records and the done marks in one write flushed to the disk. A failure is logged when
    /// writing starts to fail (not again until it has worked) and answers false; the file is then left as it
    /// was, and the next append first cuts away anything a failed one may have left.
    /// </summary>
    public bool Append(IReadOnlyList<QueuedRecord> added, IReadOnlyList<long> done)
    {
        if (added.Count == 0 && done.Count == 0)
        {
            return true;
        }

        var size = 0L;
        foreach (var record in added)
        {
            size += ADD_HEAD + record.Payload.Length + CHECK;
        }

        size += (long)done.Count * (DONE_HEAD + CHECK);
        var buffer = new byte[size];
        var at = 0;
        foreach (var record in added)
        {
            at += EncodeAdd(record, buffer.AsSpan(at));
        }

        foreach (var id in done)
        {
            at += EncodeDone(id, buffer.AsSpan(at));
        }

        try
        {
            if (_stream == null)
            {
                OpenStream();
            }

            var stream = _stream!;
            stream.SetLength(_length);
            stream.Position = _length;
            stream.Write(buffer);
            stream.Flush(flushToDisk: true);
            _length += buffer.Length;
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e.Message);
            CloseStream();
            return false;
        }
    }

    /// <summary>True when the file has grown well past what its live records need and a rewrite would pay.</summary>
    public bool ShouldCompact(long liveRecordBytes) => _length > (2 * liveRecordBytes) + COMPACT_SLACK;

    /// <summary>The bytes one record with this payload takes in the file.</summary>
    public static long RecordBytes(int payloadLength) => ADD_HEAD + payloadLength + CHECK;

    /// <summary>
    /// Replaces the file with one holding only <paramref name="live"/>, through a synced temporary file and a
    /// rename. A failure is logged and answers false; the old file then stays in use.
    /// </summary>
    public bool Compact(IReadOnlyCollection<QueuedRecord> live)
    {
        CloseStream();
        var done = Rewrite(live);
        if (!done && _stream == null && File.Exists(Path))
        {
            TryOpenStream();
        }

        return done;
    }

    public void Dispose() => CloseStream();

    private bool Rewrite(IReadOnlyCollection<QueuedRecord> live)
    {
        var temporary = Path + TEMPORARY_SUFFIX;
        try
        {
            var size = (long)HEADER.Length;
            foreach (var record in live)
            {
                size += RecordBytes(record.Payload.Length);
            }

            var buffer = new byte[size];
            HEADER.CopyTo(buffer, 0);
            var at = HEADER.Length;
            foreach (var record in live)
            {
                at += EncodeAdd(record, buffer.AsSpan(at));
            }

            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(buffer);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, Path, overwrite: true);
            _length = buffer.Length;
            var syncProblem = DirectorySync.Sync(System.IO.Path.GetDirectoryName(Path)!);
            if (syncProblem != null)
            {
                EngineLog.Warning($"Could not sync the folder of the {_description} {Path}: {syncProblem}.");
            }

            OpenStream();
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e.Message);
            return false;
        }
    }

    private void OpenStream()
    {
        _stream = new FileStream(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read, bufferSize: 1);
        if (_stream.Length < _length)
        {
            // Someone cut the file under us: what is left is read again at the next start, not appended to blind.
            _length = _stream.Length;
        }
    }

    private void TryOpenStream()
    {
        try
        {
            OpenStream();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailure(e.Message);
        }
    }

    private void CloseStream()
    {
        try
        {
            _stream?.Dispose();
        }
        catch (IOException)
        {
            // Everything was flushed at its append; a failing close loses nothing.
        }

        _stream = null;
    }

    private void ReportFailure(string message)
    {
        if (!_failing)
        {
            _failing = true;
            EngineLog.Error($"Could not write the {_description} {Path}: {message} What it holds is kept in memory until it can.");
        }
    }
}
