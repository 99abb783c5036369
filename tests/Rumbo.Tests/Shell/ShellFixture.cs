using System.Numerics;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Scenes;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.Shell;

/// <summary>
/// The application's scenes headless with the shipped data, as one launch: the shared-interface scene with its
/// popups, the game scene beside it. Launches share a preference store when given one. The browser opener and the
/// engine's analytics are recorders, so nothing leaves the test.
/// </summary>
public class ShellFixture : HostScope
{
    public static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    public ShellFixture(PreferenceStore? store = null, bool agreed = true, ServiceSettings? services = null, IDisplayMode? display = null, bool headless = true, string? content = null, bool watch = false, int frames = 3)
    {
        Host.Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
        Host.Preferences = store ?? PreferenceStore.InMemory();
        if (agreed)
        {
            TermsPopup.StoreAgreement(Host.Preferences);
        }

        UrlOpener.Starter = Opener;
        UrlOpener.OpenerPath = UrlOpener.LINUX_OPENER;
        RatingAnalytics.Sink = Events;
        GameScenes.Install(Host, new RumboSettings
        {
            ContentDirectory = content ?? DATA_DIRECTORY,
            Services = services ?? new ServiceSettings
            {
                Links = new LinksSettings { StoreUrl = STORE_URL, TermsUrl = TERMS_URL, PrivacyUrl = PRIVACY_URL },
            },
            DisplayMode = display,
            Headless = headless,
            WatchContent = watch,
        });
        Host.RunFrames(frames);
    }

    public const string STORE_URL = "https://store.example.com/rumbo";
    public const string TERMS_URL = "https://example.com/terms";
    public const string PRIVACY_URL = "https://example.com/privacy";

    public RecordingStarter Opener { get; } = new();

    public RecordingEventSink Events { get; } = new();

    public RateGame Rate => Find<RateGame>();

    public SettingsPopup Settings => Find<SettingsPopup>();

    /// <summary>Runs frames until the game has booted and its welcome screen has gone.</summary>
    public void BootGame()
    {
        // Started comes first in the condition, so Find, which throws when it finds nothing, is
        // not called before the controller runs. The wait ends after 1800 frames (60 * 30), and
        // the logged errors go into the failure message.
        Assert.True(
            Host.RunUntil(() => Rumbo.Infrastructure.DependencyInjection.InjectSystem.Get<Rumbo.Controller.MainController>() is { IsStarted: true }
                && Find<Rumbo.Panels.WelcomeFaderUI>().Fader!.CanvasGroup!.Alpha == 0f, 60 * 30),
            "The game did not boot: " + string.Join(" | ", Errors));
    }


    /// <summary>
    /// For checks that something is gone. A null means it is in no loaded scene, not merely hidden,
    /// since Find looks at inactive nodes as well.
    /// </summary>
    public T? TryFind<T>() where T : class
    {
        try
        {
            return Find<T>();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The widget of that type on the node of that name, under the shell's canvas or the game's.</summary>
    public T Widget<T>(string nodeName) where T : Rumbo.Engine.Component
    {
        var all = new List<T>();
        foreach (var scene in Host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                // One list serves all roots, so it is emptied first to keep the last root's
                // widgets from being searched again.
                all.Clear();
                root.GetComponentsInChildren(all, includeInactive: true);
                foreach (var found in all)
                {
                    if (found.Node.Name == nodeName)
                    {
                        return found;
                    }
                }
            }
        }

        throw new InvalidOperationException($"No {typeof(T).Name} on a node named {nodeName}.");
    }

    /// <summary>
    /// Presses at the widget's centre instead of calling its handler, so anything lying over it
    /// would take the press, as it would for a player. A hidden widget fails the test at once.
    /// </summary>
    public void Click(Widget widget, int frames = 2)
    {
        Assert.True(widget.IsActiveAndEnabled, widget.Node.Name + " is not on screen");
        Click(widget.ScreenCenter, frames);
    }

    public void Click(Vector2 point, int frames = 2)
    {
        Host.Input.QueueClick(point);
        Host.RunFrames(frames);
    }

    public override void Dispose()
    {
        UrlOpener.Starter = SystemProcessStarter.Instance;
        RatingAnalytics.Sink = LogCustomEventSink.Instance;
        base.Dispose();
    }
}
