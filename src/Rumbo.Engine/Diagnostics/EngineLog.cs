namespace Rumbo.Engine.Diagnostics;

/// <summary>
/// The engine log: every line goes to the console (unless muted) and to the log file once one is opened,
/// and is raised on <see cref="Logged"/> so tests and tools can read it.
/// </summary>
public static class EngineLog
{
    private static readonly Lock _gate = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Logged;

    /// <summary>When false nothing is written to the console (tests keep their output quiet).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The path of the open log file, if any.</summary>
    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Information, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (WriteToConsole)
            {
                var writer = level == LogLevel.Information ? Console.Out : Console.Error;
                writer.WriteLine(message);
            }

            if (_file != null)
            {
                _file.Write(Prefix(level));
                _file.WriteLine(message);
            }
        }

        Logged?.Invoke(new LogEntry(level, message));
    }

    /// <summary>Opens (appends to) the log file; a file that cannot be opened is reported and skipped.</summary>
    public static void OpenFile(string path)
    {
        lock (_gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Could not open the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_gate)
        {
            CloseFileLocked();
        }
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }

    private static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning: ",
        LogLevel.Error => "error: ",
        _ => "",
    };
}
