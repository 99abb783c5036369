namespace Rumbo.Engine.Tasks;

/// <summary>Work the platform carries out over several frames (a scene load, a web request); a task may wait for it.</summary>
public interface IPlatformOperation
{
    bool IsDone { get; }
}
