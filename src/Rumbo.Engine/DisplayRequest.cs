namespace Rumbo.Engine;

/// <summary>
/// What the game asks of the window it runs in: a target frame rate and full screen. The window reads it every
/// frame and applies what changed; a headless run has no window and only keeps the request. Null asks nothing,
/// so the window keeps what it was opened with.
/// </summary>
public sealed class DisplayRequest
{
    /// <summary>Frames per second to aim at; 0 runs as fast as the machine allows.</summary>
    public int? TargetFrameRate { get; set; }

    public bool? FullScreen { get; set; }
}
