using Rumbo.Engine;

namespace Rumbo.Infrastructure.Routine;

/// <summary>An empty component that only hosts frame tasks for code that has no component of its own.</summary>
internal sealed class RoutineBehaviour : Component
{
    protected override void Awake()
    {
        if (!RoutineRunner.Adopt(this))
        {
            Node.Destroy(Node);
        }
    }

    protected override void OnDestroy() => RoutineRunner.Forget(this);
}
