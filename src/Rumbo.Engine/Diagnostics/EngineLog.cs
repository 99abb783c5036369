using System.Globalization;
using System.Text;
using Rumbo.Engine.Files;

namespace Rumbo.Engine.Diagnostics;

/// <summary>
/// The engine log: every line goes to the console (unless muted) and to the log file once one is opened,
/// and is raised on <see cref="Logged"/> so tests and tools can read it. Each line of the file begins with
/// its UTC time to the millisecond.
/// </summary>
/// <remarks>
/// A log that cannot write never stops the game: when the file fails (a full disk, a lost drive) the lines
/// go on to the console, the failure is said there once, and the file is tried again a few seconds later.
/// </remarks>
public static class EngineLog
{
    private static readonly Lock GATE = new();
    private static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false);
    private static FileStream? _file;
    private static long _failedAt;
    private static long _linesLost;

    // The latest lines of the run, so a reader made late (the debug console) still sees them from the start.
    private static readonly LogEntry[] RECENT = new LogEntry[RECENT_CAPACITY];
    private static int _recentNext;
    private static int _recentCount;

    /// <summary>How many of the latest lines the log keeps for <see cref="Attach"/>.</summary>
    public const int RECENT_CAPACITY = 1000;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>When false nothing is written to the console (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Whether the log file is failing and lines reach only the console.</summary>
    public static bool FileFailing { get; private set; }

    /// <summary>How long a failing file is left alone before it is tried again.</summary>
    internal static long RetryMilliseconds { get; set; } = 5000;

    /// <summary>The clock of the lines' time stamps; tests fix it.</summary>
    internal static Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Opens the file of <see cref="OpenFile"/>; tests put a failing one in its place.</summary>
    internal static Func<string, FileStream> OpenStream { get; set; } =
        static path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (GATE)
        {
            if (WriteToConsole)
            {
                ToConsole(level == LogLevel.Information ? Console.Out : Console.Error, message);
            }

            if (FilePath != null)
            {
                WriteFileLocked(level, message);
            }

            RECENT[_recentNext] = new LogEntry(level, message);
            _recentNext = (_recentNext + 1) % RECENT_CAPACITY;
            _recentCount = Math.Min(_recentCount + 1, RECENT_CAPACITY);
        }

        Logged?.Invoke(new LogEntry(level, message));
    }

    /// <summary>
    /// Hands the listener the lines kept so far (up to <see cref="RECENT_CAPACITY"/>, oldest first), then every
    /// line logged from now on, as <see cref="Logged"/> does. Undo with <see cref="Detach"/>.
    /// </summary>
    public static void Attach(Action<LogEntry> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (GATE)
        {
            for (var i = 0; i < _recentCount; i++)
            {
                listener(RECENT[(_recentNext - _recentCount + i + RECENT_CAPACITY) % RECENT_CAPACITY]);
            }

            Logged += listener;
        }
    }

    public static void Detach(Action<LogEntry> listener) => Logged -= listener;

    /// <summary>Opens (appends to) the log file; a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (GATE)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = OpenRegular(path);
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ToConsole(Console.Error, $"Could not open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (GATE)
        {
            CloseFileLocked();
        }
    }

    private static void WriteFileLocked(LogLevel level, string message)
    {
        if (FileFailing)
        {
            if (Environment.TickCount64 - _failedAt < RetryMilliseconds)
            {
                _linesLost++;
                return;
            }

            if (!TryReopenLocked())
            {
                _linesLost++;
                return;
            }
        }

        try
        {
            if (FileFailing)
            {
                var lost = _linesLost;
                FileFailing = false;
                _linesLost = 0;
                _file!.Write(Line(LogLevel.Warning, $"The log file can be written again; {lost} lines in between reached only the console."));
            }

            _file!.Write(Line(level, message));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            FileFailing = true;
            _failedAt = Environment.TickCount64;
            _linesLost++;
            ToConsole(Console.Error, $"warning: The log file {FilePath} cannot be written ({e.Message}); logging to the console only, and trying the file again every few seconds.");
        }
    }

    private static bool TryReopenLocked()
    {
        _failedAt = Environment.TickCount64;
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old handle could not flush what it held; it is gone either way.
        }

        _file = null;
        try
        {
            _file = OpenRegular(FilePath!);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Opening a pipe to append waits for a reader for ever, and a device could swallow or refuse the lines: the
    // log is written only into a regular file (or a new one), and anything else is treated as a file that fails.
    private static FileStream OpenRegular(string path)
    {
        var kind = BoundedFile.KindOf(path);
        if (kind is FileKind.Directory or FileKind.Special)
        {
            throw new IOException(kind == FileKind.Directory ? "it is a directory, not a file" : "it is not a regular file (a device, a pipe or a socket)");
        }

        return OpenStream(path);
    }

    /// <summary>
    /// A message as lines of the file, each with its time stamp. The lines after a message's first are marked
    /// "| " after the stamp, and control characters are written as \u escapes, so that text from outside (a
    /// player's message, a server's answer) can neither leave a line without its stamp nor pass for a line of
    /// its own.
    /// </summary>
    private static byte[] Line(LogLevel level, string message)
    {
        var stamp = UtcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        var text = new StringBuilder(stamp.Length + message.Length + 16);
        text.Append(stamp).Append(' ').Append(Prefix(level));
        for (var i = 0; i < message.Length; i++)
        {
            var c = message[i];
            if (c is '\r' or '\n')
            {
                if (c == '\r' && i + 1 < message.Length && message[i + 1] == '\n')
                {
                    i++;
                }

                text.Append(Environment.NewLine).Append(stamp).Append(' ').Append(Prefix(level)).Append("| ");
            }
            else if (char.IsControl(c) && c != '\t')
            {
                text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
            else
            {
                text.Append(c);
            }
        }

        return UTF8.GetBytes(text.Append(Environment.NewLine).ToString());
    }

    // A closed or broken console (a pipe whose reader went away) must not stop the game either.
    private static void ToConsole(TextWriter writer, string message)
    {
        try
        {
            writer.WriteLine(message);
        }
        catch (IOException)
        {
        }
    }

    private static void CloseFileLocked()
    {
        try
        {
            _file?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing is buffered (each line is written through), so nothing is lost here.
        }

        _file = null;
        FilePath = null;
        FileFailing = false;
        _linesLost = 0;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
