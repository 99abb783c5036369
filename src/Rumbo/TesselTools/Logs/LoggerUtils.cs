namespace Rumbo.TesselTools.Logs;

internal static class LoggerUtils
{
    /// <summary>Logs through the target when there is one; without a logger the message is dropped.</summary>
    public static void SafeLog(this ITesselLogger? target, string message, LogLevelType logLevel = LogLevelType.Log,
        params object[] parameters) =>
        target?.Log(message, logLevel, parameters);
}
