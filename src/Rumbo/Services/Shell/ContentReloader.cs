using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;

namespace Rumbo.Services.Shell;

/// <summary>
/// Live data reload for makers (--watch). At the start of a frame's update it takes the watcher's latest reading
/// of the content folder, if there is one: new values of the entries the game has are put in the content source
/// and the game scene is built again on them (the scene saves the player's state as it goes and boots on it);
/// added or removed entries, or a broken file, leave the running game on its last good data, and the notice
/// says why. With nothing read, a frame costs one volatile read.
/// </summary>
internal sealed class ContentReloader : Component
{
    /// <summary>How long the notice of a reload that worked stays up, in real seconds.</summary>
    public const float DONE_NOTICE_SECONDS = 3f;

    public const string RELOADED_TEXT = "Data reloaded";

    private double _hideAt = double.PositiveInfinity;

    /// <summary>The watcher of the content folder; disposed with this component.</summary>
    public ContentWatcher? Watcher { get; set; }

    public ContentSource? Source { get; set; }

    /// <summary>Authored: the strip that shows the outcome of a reload.</summary>
    public Node? Notice { get; set; }

    public Label? NoticeLabel { get; set; }

    /// <summary>The notice's text while it is shown; empty when it is hidden.</summary>
    public string NoticeText => Notice is { ActiveSelf: true } && NoticeLabel != null ? NoticeLabel.Text : "";

    /// <summary>How many readings of the folder were put into play.</summary>
    public int Applied { get; private set; }

    protected override void Awake() => Notice?.SetActive(false);

    protected override void Update()
    {
        if (Host.Time.RealTimeAsDouble >= _hideAt)
        {
            _hideAt = double.PositiveInfinity;
            Notice?.SetActive(false);
        }

        var reload = Watcher?.TakeReady();
        if (reload != null)
        {
            Take(reload);
        }
    }

    protected override void OnDestroy() => Watcher?.Dispose();

    private void Take(ContentReload reload)
    {
        if (Source == null)
        {
            return;
        }

        if (reload.Content == null)
        {
            EngineLog.Error($"The data was not reloaded: {reload.Problem}");
            Show("Data not reloaded: " + reload.Problem, stays: true);
            return;
        }

        var changed = ContentShape.FindAddedOrRemoved(Source.Current, reload.Content);
        if (changed != null)
        {
            EngineLog.Warning($"The data was not reloaded: {changed} were added or removed; restart the game to use them.");
            Show($"Restart the game to use the added or removed entries ({changed})", stays: true);
            return;
        }

        Source.Replace(reload.Content);
        Applied++;
        EngineLog.Info($"The data in {reload.Content.Directory} is reloaded.");
        Show(RELOADED_TEXT, stays: false);
        SharedUi.instance?.ReloadGameScene();
    }

    private void Show(string text, bool stays)
    {
        if (NoticeLabel != null)
        {
            NoticeLabel.Text = text;
        }

        Notice?.SetActive(true);
        _hideAt = stays ? double.PositiveInfinity : Host.Time.RealTimeAsDouble + DONE_NOTICE_SECONDS;
    }
}
