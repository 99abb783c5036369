using Rumbo.Engine.Persistence;

namespace Rumbo.Recording;

/// <summary>What a run started from: the build, the content, the seed, the clock, the window and the save.</summary>
internal sealed record RecordingHeader
{
    public required string Version { get; init; }

    public required string ContentHash { get; init; }

    public required int Seed { get; init; }

    /// <summary>The device clock's reading when the run started; the run's device time goes on from it with the run's clock.</summary>
    public required DateTime StartUtc { get; init; }

    public required int Width { get; init; }

    public required int Height { get; init; }

    public required bool Headless { get; init; }

    public required IReadOnlyList<KeyValuePair<string, PreferenceValue>> Save { get; init; }

    /// <summary>The settings the run changed from the build's values, as "Section:Key=value" (secrets never).</summary>
    public IReadOnlyList<string> Settings { get; init; } = [];
}
