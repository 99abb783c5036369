using Rumbo.Engine;

namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>
/// A scene component that offers itself to others and receives its own collaborators. At creation it
/// registers first and is injected second, so its arrival serves everyone already waiting for it before it
/// resolves its own needs. Subclasses that override <see cref="Awake"/> call the base first.
/// </summary>
public abstract class InjectBehaviour : Component
{
    private bool _isAwakeCalled;

    /// <summary>True for a behaviour that must outlive the scene it came with.</summary>
    public virtual bool ShouldPersistOnLoad => false;

    /// <summary>
    /// Runs the creation step now if it has not run yet; for operations that others may call before the
    /// engine has created this component.
    /// </summary>
    public void AssureAwake()
    {
        if (_isAwakeCalled)
        {
            return;
        }

        _isAwakeCalled = true;
        InjectSystem.RegisterBehaviour(this);
        InjectSystem.InjectBehaviour(this);
        if (ShouldPersistOnLoad && Node.Scene != null)
        {
            Host.Scenes.DontDestroyOnLoad(Node);
        }
    }

    protected override void Awake() => AssureAwake();

    protected override void OnDestroy()
    {
        if (_isAwakeCalled)
        {
            InjectSystem.RemoveBehaviour(this);
        }
    }
}
