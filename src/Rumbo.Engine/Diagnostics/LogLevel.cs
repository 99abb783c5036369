namespace Rumbo.Engine.Diagnostics;

/// <summary>The engine log's three levels.</summary>
public enum LogLevel
{
    Information,
    Warning,
    Error,
}
