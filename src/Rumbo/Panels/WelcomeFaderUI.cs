using System.Collections;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Infrastructure.Tools;
using Rumbo.Model;

namespace Rumbo.Panels;

/// <summary>
/// The welcome screen that covers the game while it boots, with loader dots that cycle ".", "..", "..." for as
/// long as the screen exists. The fader boot job shows it and starts its fade-out.
/// </summary>
internal class WelcomeFaderUI : InjectBehaviour
{
    private const int MAX_DOTS = 3;
    private static readonly string[] DOTS = [".", "..", "..."];

    private readonly WaitForSeconds _dotsWait = new(0.4f);
    private int _dotsAmount = 1;

    /// <summary>Authored: game seconds between two steps of the loader dots.</summary>
    public float DotsInterval
    {
        get => _dotsWait.Seconds;
        set => _dotsWait.Seconds = value;
    }

    public Label? DotsLabel { get; set; }

    public Label? WelcomeMessage { get; set; }

    public CanvasFader? Fader { get; set; }

    /// <summary>Whether the screen was last asked to show (it may still be fading).</summary>
    public bool IsShown { get; private set; }

    /// <summary>How many dots the loader shows now, 1 to 3.</summary>
    public int DotsAmount => _dotsAmount;

    // Held for the boot's sake; the screen itself reads neither.
    [Inject]
    protected AppLifeManager? AppLifeManager { get; set; }

    [Inject]
    protected DAL? DAL { get; set; }

    /// <summary>Shows the welcome screen at once.</summary>
    public void ShowWelcomeMessage()
    {
        IsShown = true;
        Fader?.ShowImmediate();
    }

    /// <summary>Starts the fade-out; a screen that no longer exists has nothing to hide.</summary>
    public void HideWelcomeMessage()
    {
        if (IsDestroyed || Node.IsDestroyed)
        {
            return;
        }

        IsShown = false;
        Fader?.Hide(null);
    }

    /// <summary>Empties the welcome text and fades the screen in.</summary>
    public void FadeIn(Action? onDone)
    {
        if (WelcomeMessage != null)
        {
            WelcomeMessage.Text = "";
        }

        IsShown = true;
        if (Fader != null)
        {
            Fader.Show(onDone);
        }
        else
        {
            onDone?.Invoke();
        }
    }

    protected override void Start() => StartTask(LoaderDots());

    private IEnumerator LoaderDots()
    {
        _dotsAmount = 1;
        while (true)
        {
            if (DotsLabel != null)
            {
                DotsLabel.Text = DOTS[_dotsAmount - 1];
            }

            yield return _dotsWait;
            _dotsAmount = _dotsAmount >= MAX_DOTS ? 1 : _dotsAmount + 1;
        }
    }
}
