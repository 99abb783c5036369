/*
 * Numeric order matters: BasicLogger compares levels and indexes its names by value.
 */
namespace Rumbo.TesselTools.Logs;

public enum LogLevelType
{
    Trace = 0,
    Log = 1,
    Warn = 2,
    Error = 3,
    Exception = 4,
}
