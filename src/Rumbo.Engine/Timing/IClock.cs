namespace Rumbo.Engine.Timing;

/// <summary>The source of real time for the frame loop, in seconds since an arbitrary start.</summary>
public interface IClock
{
    double Now { get; }
}
