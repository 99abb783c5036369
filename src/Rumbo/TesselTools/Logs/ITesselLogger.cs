namespace Rumbo.TesselTools.Logs;

internal interface ITesselLogger
{
    /// <summary>Raised with the level and the finished line for every message that passes the filters.</summary>
    event Action<LogLevelType, string>? ReceivedLog;

    string LogPrefix { get; set; }

    bool IsEnabled { get; set; }

    LogLevelType MinLogLevel { get; set; }

    void Log(string message, LogLevelType logLevel, params object[] parameters);
}
