using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Controller;

// Only what the boot calls for now; wiring, crush payments and purchases come with the game controller's own work.
public class MainController : InjectBehaviour
{
    public bool IsLoaded { get; private set; }

    public bool IsStarted { get; private set; }

    /// <summary>Wires the panels, spawner, car, road and camera to the models.</summary>
    public void LoadGame() => IsLoaded = true;

    public void StartGame() => IsStarted = true;
}
