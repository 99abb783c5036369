namespace Rumbo.Services.Configuration.Settings;

/// <summary>What the settings are made of, weakest first.</summary>
internal sealed record SettingsInputs
{
    public const string ENVIRONMENT_PREFIX = "RUMBO_";

    /// <summary>The build's values, read from the authored data.</summary>
    public required ServiceSettings Authored { get; init; }

    /// <summary>The authored file, for the sources shown.</summary>
    public required string AuthoredFile { get; init; }

    /// <summary>The player's settings file; a file that does not exist adds nothing.</summary>
    public string? UserFile { get; init; }

    /// <summary>Variables named this followed by "Section__Key" are settings.</summary>
    public string EnvironmentPrefix { get; init; } = ENVIRONMENT_PREFIX;

    /// <summary>The "Section:Key=value" texts of the repeatable --set flag, in order.</summary>
    public IReadOnlyList<string> Sets { get; init; } = [];

    /// <summary>The --debug flag, which turns debug mode on over every other source.</summary>
    public bool DebugFlag { get; init; }
}
