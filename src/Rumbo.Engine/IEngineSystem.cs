namespace Rumbo.Engine;

/// <summary>
/// An engine-wide service the host ticks every frame (the tweens, the user interface, physics, audio).
/// Systems run in the order they were added.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input is gathered and before components update.</summary>
    void EarlyUpdate()
    {
    }

    /// <summary>After components and frame tasks have run, before the late update.</summary>
    void Update()
    {
    }

    /// <summary>After the late update, before destruction is carried out.</summary>
    void LateUpdate()
    {
    }
}
