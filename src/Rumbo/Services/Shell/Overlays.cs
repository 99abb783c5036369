using Rumbo.Engine;
using Rumbo.Engine.Input;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>Something drawn over the game that the Escape key has to know about: a popup, a prompt, an advert.</summary>
internal interface IOverlay
{
    /// <summary>Whether it is on screen now.</summary>
    bool IsShown { get; }

    /// <summary>Where it sits among the overlays: a higher one is drawn over a lower one.</summary>
    int Order { get; }

    /// <summary>
    /// Escape was pressed with this overlay on top: close it (or its own topmost part) as its close or cancel
    /// button would, or do nothing when it cannot be closed that way (an advert, a prompt that needs an answer).
    /// </summary>
    void OnEscape();
}

/// <summary>
/// The overlays shown over the game, and the Escape key over them: Escape goes to the topmost overlay on
/// screen, and only when none is shown does it open the settings. So it never opens anything behind a prompt
/// or an advert. It runs before the frame's components, so an overlay opened by a press of this frame is seen.
/// </summary>
internal sealed class Overlays : IEngineSystem
{
    private readonly List<IOverlay> _overlays = new(8);

    private Overlays(GameHost host) => Host = host;

    public GameHost Host { get; }

    /// <summary>What Escape opens when no overlay is shown (the settings); none: Escape does nothing then.</summary>
    public Action? OpenedByEscape { get; set; }

    /// <summary>The host's overlays, added to the host on first use.</summary>
    public static Overlays Of(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetSystem<Overlays>() ?? host.AddSystem(new Overlays(host));
    }

    public void Add(IOverlay overlay)
    {
        if (!_overlays.Contains(overlay))
        {
            _overlays.Add(overlay);
        }
    }

    public void Remove(IOverlay overlay) => _overlays.Remove(overlay);

    /// <summary>The topmost overlay on screen, or null.</summary>
    public IOverlay? Top
    {
        get
        {
            IOverlay? top = null;
            for (var i = 0; i < _overlays.Count; i++)
            {
                var overlay = _overlays[i];
                if (overlay.IsShown && (top == null || overlay.Order >= top.Order))
                {
                    top = overlay;
                }
            }

            return top;
        }
    }

    void IEngineSystem.EarlyUpdate()
    {
        if (!UiSystem.Of(Host).WasShortcutPressed(Key.Escape))
        {
            return;
        }

        if (Top is { } top)
        {
            top.OnEscape();
        }
        else
        {
            OpenedByEscape?.Invoke();
        }
    }
}

/// <summary>The names of the holds that keep the game still, one per kind of overlay that stops it.</summary>
internal static class PauseHolds
{
    public const string TERMS = "Terms";
    public const string SETTINGS = "Settings";
    public const string ADVERT = "Advert";
    public const string RATING = "Rating";
    public const string STAGE_CONFIRM = "StageConfirm";
}
