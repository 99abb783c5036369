using System.ComponentModel.DataAnnotations;

namespace Rumbo.Services.Configuration;

public sealed record DisplaySettings
{
    /// <summary>Set: decides full screen at start. Unset: the player's last choice (F11) is used.</summary>
    public bool? FullScreen { get; init; }

    /// <summary>Frames per second the window aims at; 0 lets it run as fast as it can.</summary>
    [Range(0, 1000)]
    public int FrameRate { get; init; } = 60;
}
