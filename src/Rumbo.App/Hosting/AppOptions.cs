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

    /// <summary>The folder the autoplay's charts and their page go to, if anywhere.</summary>
    public string? PlotDirectory { get; init; }

    /// <summary>Two content folders to play side by side instead of one game; null plays one.</summary>
    public IReadOnlyList<string>? CompareDirectories { get; init; }

    /// <summary>The seed of an autoplay's random draws; null takes a new one.</summary>
    public int? Seed { get; init; }

    /// <summary>The "Section:Key=value" texts of --set, in order; later ones win.</summary>
    public IReadOnlyList<string> Sets { get; init; } = [];

    /// <summary>Print the effective settings with their sources and exit.</summary>
    public bool PrintSettings { get; init; }
    /// <summary>Where the run is recorded, frame by frame, if anywhere.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Whether --record may replace a file that already stands at <see cref="RecordPath"/>.</summary>
    public bool OverwriteRecord { get; init; }

    /// <summary>A recording to play again instead of playing live.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>Replay a recording made with another version or other content all the same.</summary>
    public bool Force { get; init; }

    /// <summary>True when <see cref="DataDirectory"/> was given rather than defaulted.</summary>
    public bool DataDirectoryGiven { get; init; }

    /// <summary>Where --export-save writes the player's save; the run then plays nothing.</summary>
    public string? ExportSavePath { get; init; }

    /// <summary>The save file --import-save takes in; the run then plays nothing.</summary>
    public string? ImportSavePath { get; init; }

    /// <summary>Reload the content folder when one of its files changes.</summary>
    public bool Watch { get; init; }
}
