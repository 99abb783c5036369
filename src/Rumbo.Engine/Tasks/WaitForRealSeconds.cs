namespace Rumbo.Engine.Tasks;

/// <summary>Sleeps for a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForRealSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
