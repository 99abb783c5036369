namespace Rumbo.Engine.Tasks;

/// <summary>Sleeps for a number of game seconds; a time scale of 0 holds the task where it is.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; set; } = seconds;
}
