namespace Rumbo.App.Hosting;

/// <summary>How the executable was asked to run, as read from its command line.</summary>
public sealed record AppOptions
{
    /// <summary>No window: a virtual clock of 1/60 s per frame, frames run as fast as the machine allows.</summary>
    public bool Headless { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is saved as PNG, if anywhere.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Where saves and the log go.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>The folder of authored data files.</summary>
    public required string ContentDirectory { get; init; }

    public bool Debug { get; init; }

    /// <summary>Game minutes of autoplay, from a fresh game that is not saved; null plays by hand.</summary>
    public float? AutoplayMinutes { get; init; }

    /// <summary>Where the autoplay's JSON report goes, if anywhere.</summary>
    public string? ReportPath { get; init; }

    /// <summary>The "Section:Key=value" texts of --set, in order; later ones win.</summary>
    public IReadOnlyList<string> Sets { get; init; } = [];

    /// <summary>Print the effective settings with their sources and exit.</summary>
    public bool PrintSettings { get; init; }
}
