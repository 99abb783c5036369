using Rumbo.Engine.Timing;

namespace Rumbo.Recording;

/// <summary>A clock that reads exactly what the recording says for each frame, so every frame's step is the recorded one, bit for bit.</summary>
internal sealed class ReplayClock : IClock
{
    public double Now { get; set; }
}
