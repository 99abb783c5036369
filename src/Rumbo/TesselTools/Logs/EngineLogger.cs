/*
 * Writes each line that passes the base logger's filters to the engine log, after the base has
 * formatted it and raised ReceivedLog.
 */
using Rumbo.Engine.Diagnostics;

namespace Rumbo.TesselTools.Logs;

/// <summary>A logger that writes its lines to the engine log at the matching severity.</summary>
internal class EngineLogger : BasicLogger
{
    public EngineLogger(string? logPrefix = null)
        : base(logPrefix)
    {
    }

    protected override void OnLogged(LogLevelType logLevel, string formattedMessage)
    {
        switch (logLevel)
        {
            // Both go out as info, so only the level name inside the text tells them apart.
            case LogLevelType.Trace:
            case LogLevelType.Log:
                EngineLog.Info(formattedMessage);
                break;
            case LogLevelType.Warn:
                EngineLog.Warning(formattedMessage);
                break;
            case LogLevelType.Error:
            case LogLevelType.Exception:
                EngineLog.Error(formattedMessage);
                break;
            default:
                // The base formats undefined levels without failing, so one surfaces only here,
                // after ReceivedLog was raised, and the exception reaches the caller of Log.
                throw new ArgumentOutOfRangeException(nameof(logLevel), logLevel, $"Log level {logLevel} is unsupported");
        }
    }
}
