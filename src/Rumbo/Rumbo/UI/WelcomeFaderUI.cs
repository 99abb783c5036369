using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.UI;

// Only what the boot calls for now; the welcome text, its dots and the fade come with the screen's own work.
public class WelcomeFaderUI : InjectBehaviour
{
    public bool IsShown { get; private set; }

    /// <summary>Shows the welcome screen at once.</summary>
    public void ShowWelcomeMessage() => IsShown = true;

    /// <summary>Starts the fade-out.</summary>
    public void HideWelcomeMessage() => IsShown = false;
}
