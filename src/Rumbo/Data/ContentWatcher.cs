namespace Rumbo.Data;

/// <summary>
/// Watches a content folder and reads it again, off the main thread, a moment after its files stop changing
/// (an editor's save is often several writes and a rename). The outcome waits in <see cref="TakeReady"/> for
/// the frame loop to take; taking it when nothing changed is one volatile read, with no file touched.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    /// <summary>How long the folder must stay quiet before it is read.</summary>
    public static readonly TimeSpan DEBOUNCE = TimeSpan.FromMilliseconds(300);

    private readonly string _directory;
    private readonly FileSystemWatcher? _files;
    private readonly Timer _quiet;
    private readonly Lock _loading = new();
    private ContentReload? _ready;
    private volatile bool _disposed;

    /// <summary>Watches <paramref name="directory"/>; with <paramref name="watchFiles"/> false only <see cref="Poke"/> starts a reload.</summary>
    public ContentWatcher(string directory, bool watchFiles = true)
    {
        _directory = directory;
        _quiet = new Timer(static self => ((ContentWatcher)self!).Load(), this, Timeout.Infinite, Timeout.Infinite);
        if (!watchFiles)
        {
            return;
        }

        _files = new FileSystemWatcher(directory)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _files.Changed += OnFileEvent;
        _files.Created += OnFileEvent;
        _files.Deleted += OnFileEvent;
        _files.Renamed += OnFileEvent;
        // A lost event (the watcher's buffer overflowed) may have been a change: read the folder to be sure.
        _files.Error += (_, _) => Poke();
        _files.EnableRaisingEvents = true;
    }

    /// <summary>The folder watched.</summary>
    public string Directory => _directory;

    /// <summary>Asks for a reload once the folder has been quiet for <see cref="DEBOUNCE"/>; each call restarts the wait.</summary>
    public void Poke()
    {
        if (!_disposed)
        {
            _quiet.Change(DEBOUNCE, Timeout.InfiniteTimeSpan);
        }
    }

    /// <summary>The outcome of the latest reload not yet taken, or null; each outcome is handed out once.</summary>
    public ContentReload? TakeReady() => Volatile.Read(ref _ready) == null ? null : Interlocked.Exchange(ref _ready, null);

    public void Dispose()
    {
        _disposed = true;
        _files?.Dispose();
        _quiet.Dispose();
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Poke();

    // On a pool thread. One read at a time: a change during a read pokes again, and the later read wins.
    private void Load()
    {
        lock (_loading)
        {
            if (_disposed)
            {
                return;
            }

            ContentReload outcome;
            try
            {
                outcome = new ContentReload(ContentLoader.Load(_directory), null);
            }
            catch (ContentException e)
            {
                outcome = new ContentReload(null, e.Message.ReplaceLineEndings(" ").Trim());
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                outcome = new ContentReload(null, $"{_directory}: {e.Message.ReplaceLineEndings(" ").Trim()}");
            }

            Volatile.Write(ref _ready, outcome);
        }
    }
}

/// <summary>What one reload of the content folder came to: the content read, or the one-line reason it was not.</summary>
internal sealed record ContentReload(GameContent? Content, string? Problem);
