using Rumbo.TesselTools.Utils;

namespace Rumbo.TesselTools.Logs;

/// <summary>
/// The toolkit's logging façade. It starts with an <see cref="EngineLogger"/> without prefix, passing every
/// level, and re-raises whatever its logger reports on its own <see cref="ReceivedLog"/>.
/// </summary>
internal static class TesselLog
{
    private static ITesselLogger? _internalLogger;

    public static event Action<LogLevelType, string>? ReceivedLog;

    /// <summary>The logger behind the façade; may be replaced.</summary>
    public static ITesselLogger InternalLogger
    {
        get
        {
            if (_internalLogger == null)
            {
                InternalLogger = new EngineLogger { MinLogLevel = LogLevelType.Trace };
            }

            return _internalLogger!;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_internalLogger != null)
            {
                _internalLogger.ReceivedLog -= Relay;
            }

            _internalLogger = value;
            _internalLogger.ReceivedLog += Relay;
        }
    }

    public static LogLevelType MinLogLevel
    {
        get => InternalLogger.MinLogLevel;
        set => InternalLogger.MinLogLevel = value;
    }

    public static void Log(string message, LogLevelType logLevel = LogLevelType.Log, params object[] parameters) =>
        InternalLogger.Log(message, logLevel, parameters);

    private static void Relay(LogLevelType level, string text) => ReceivedLog.SafeInvoke(level, text, true);
}
