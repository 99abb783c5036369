using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// The game's boot jobs. Each one receives its collaborators at creation, without being offered to others,
/// so everything it needs is in place before any stage starts.
/// </summary>
internal abstract class BaseBoot : BootJob
{
    protected override void Awake() => InjectSystem.InjectAnonymous(this);
}
