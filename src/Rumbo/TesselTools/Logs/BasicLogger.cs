using System.Globalization;
using Rumbo.Engine;
using Rumbo.TesselTools.Utils;

namespace Rumbo.TesselTools.Logs;

/// <summary>
/// Formats messages as "[LEVEL (HH:mm:ss) - frame] message", optionally behind a "[prefix] ", and hands
/// them to its listeners. The time text is made at most once per frame and shared by every logger, so the
/// lines of one frame carry the same time even when the clock ticks over between them.
/// </summary>
internal class BasicLogger : ITesselLogger
{
    private const string MESSAGE_FORMAT = "[{0} ({1}) - {2}] {3}";
    private const string PREFIX_FORMAT = "[{0}] ";

    private static readonly string[] LEVEL_NAMES = ["TRACE", "LOG", "WARN", "ERROR", "EXCEPTION"];

    private static string _timeText = "";
    private static int _timeFrame = -1;
    private static GameHost? _timeHost;

    private readonly string _logFormat;

    public BasicLogger(string? logPrefix = null)
    {
        LogPrefix = logPrefix ?? "";
        _logFormat = string.IsNullOrEmpty(logPrefix)
            ? MESSAGE_FORMAT
            : string.Format(CultureInfo.InvariantCulture, PREFIX_FORMAT, Escape(logPrefix)) + MESSAGE_FORMAT;
    }

    public event Action<LogLevelType, string>? ReceivedLog;

    public string LogPrefix { get; set; }

    public bool IsEnabled { get; set; } = true;

    public LogLevelType MinLogLevel { get; set; } = LogLevelType.Trace;

    /// <summary>The local wall clock the time text is read from; tests fix it.</summary>
    internal static Func<DateTime> LocalNow { get; set; } = static () => DateTime.Now;

    public void Log(string message, LogLevelType logLevel, params object[] parameters)
    {
        if (!IsEnabled || logLevel < MinLogLevel)
        {
            return;
        }

        var text = string.Format(CultureInfo.InvariantCulture, _logFormat, LevelName(logLevel), TimeText(), FrameNumber(),
            Compose(message, parameters));
        ReceivedLog.SafeInvoke(logLevel, text, true);
        OnLogged(logLevel, text);
    }

    protected virtual void OnLogged(LogLevelType logLevel, string formattedMessage)
    {
    }

    internal static void ResetTimeCache()
    {
        _timeText = "";
        _timeFrame = -1;
        _timeHost = null;
    }

    // The prefix becomes part of a format, so braces in it are written as they are instead of breaking it.
    private static string Escape(string prefix) => prefix.Replace("{", "{{").Replace("}", "}}");

    private static string Compose(string message, object[]? parameters)
    {
        message ??= "";
        if (parameters == null || parameters.Length == 0)
        {
            return message;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, message, parameters);
        }
        catch (FormatException)
        {
            // A message whose braces do not match its parameters is still worth seeing as written.
            return message;
        }
    }

    private static string LevelName(LogLevelType level)
    {
        var index = (int)level;
        return index >= 0 && index < LEVEL_NAMES.Length ? LEVEL_NAMES[index] : level.ToString().ToUpperInvariant();
    }

    private static int FrameNumber() => GameHost.HasCurrent ? GameHost.Current.Time.FrameCount : 0;

    private static string TimeText()
    {
        var host = GameHost.HasCurrent ? GameHost.Current : null;
        var frame = host?.Time.FrameCount ?? -1;
        if (host != null && host == _timeHost && frame == _timeFrame)
        {
            return _timeText;
        }

        _timeText = LocalNow().ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        _timeHost = host;
        _timeFrame = frame;
        return _timeText;
    }
}
