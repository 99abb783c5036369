namespace Rumbo.App.Hosting;

/// <summary>What the process reports to whoever started it.</summary>
public static class ExitCodes
{
    public const int OK = 0;

    /// <summary>The game could not start: broken content, no display, an unusable data folder.</summary>
    public const int START_FAILED = 1;

    /// <summary>The run finished, but an output asked for (the autoplay report) could not be written.</summary>
    public const int OUTPUT_FAILED = 2;
}
