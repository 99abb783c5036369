namespace Rumbo.Autoplay;

/// <summary>
/// Something that happened at one game second of an autoplay run: a level reached (<see cref="Value"/> the new
/// level), a stage switch (the stage entered, from 0) or a rewarded video (its running number); <see cref="Kind"/> names
/// the boost a video started, where it did.
/// </summary>
public sealed record AutoplayMoment(float GameSeconds, int Value, string? Kind = null);
