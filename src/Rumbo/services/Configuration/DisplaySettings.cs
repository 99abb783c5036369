namespace Rumbo.Services.Configuration;

public sealed record DisplaySettings
{
    /// <summary>Set: decides full screen at start. Unset: the player's last choice (F11) is used.</summary>
    public bool? FullScreen { get; init; }

    public int FrameRate { get; init; } = 60;
}
