using Rumbo.Engine;

namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>A scene component that receives collaborators by injection and is never offered to others.</summary>
public abstract class InjectConsumer : Component
{
    private bool _isAwakeCalled;

    /// <summary>Receives the injections now if the creation step has not run yet.</summary>
    public void AssureAwake()
    {
        if (_isAwakeCalled)
        {
            return;
        }

        _isAwakeCalled = true;
        InjectSystem.InjectBehaviour(this);
    }

    protected override void Awake() => AssureAwake();
}
