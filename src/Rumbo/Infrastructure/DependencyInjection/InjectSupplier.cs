using Rumbo.Engine;

namespace Rumbo.Infrastructure.DependencyInjection;

/// <summary>A scene component that others receive by injection but that needs nothing injected itself.</summary>
public abstract class InjectSupplier : Component
{
    private bool _isAwakeCalled;

    /// <summary>Registers now if the creation step has not run yet.</summary>
    public void AssureAwake()
    {
        if (_isAwakeCalled)
        {
            return;
        }

        _isAwakeCalled = true;
        InjectSystem.RegisterBehaviour(this);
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
