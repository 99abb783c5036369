using Rumbo.TesselTools;

namespace Rumbo.Services.Shell;

/// <summary>The framework's service host. This game has no service of its own to host there, so its hooks do nothing.</summary>
internal sealed class KilnServices : MonoSingleton<KilnServices>
{
}
