using System.Numerics;
using Rumbo.Data;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.UI;
using Rumbo.Interface.Kit;
using Rumbo.Services.Shell;

namespace Rumbo.Scenes;

// Live data reload (--watch): the watcher of the content folder, the reloader that puts its readings into play,
// and the notice strip over the top of every screen that says how a reload went.
internal static partial class SharedSceneBuilder
{
    public const string CONTENT_NOTICE_NODE = "ContentNotice";

    /// <summary>Adds the live reload of <paramref name="source"/>'s folder to the shared-interface scene.</summary>
    public static ContentReloader? BuildContentWatch(RumboSettings settings, ContentSource source)
    {
        ContentWatcher watcher;
        try
        {
            watcher = new ContentWatcher(settings.ContentDirectory, settings.WatchFileEvents);
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException)
        {
            EngineLog.Error($"The content folder {settings.ContentDirectory} cannot be watched ({e.Message}); the data is not reloaded live.");
            return null;
        }

        var canvas = new Node("ContentNoticeScreen").AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(GameSceneBuilder.SCREEN_WIDTH, GameSceneBuilder.SCREEN_HEIGHT);
        canvas.ScaleMode = CanvasScaleMode.Expand;
        canvas.SortOrder = SHELL_SORT_ORDER + 1;
        var notice = UiKit.Anchored(canvas.Node, CONTENT_NOTICE_NODE, new Vector2(0.5f, 0f), new Vector2(GameSceneBuilder.SCREEN_WIDTH - 40f, 96f), new Vector2(0f, 110f));
        UiKit.Panel(notice, ScreenPalette.Dim, 16f, blocks: false);
        var label = UiKit.Paragraph(UiKit.Fill(notice, "Text", 14f, 8f, 14f, 8f), "", 20f, ScreenPalette.OnDark, bold: true);

        var reloader = new Node("ContentReloader").AddComponent<ContentReloader>();
        reloader.Watcher = watcher;
        reloader.Source = source;
        reloader.Notice = notice;
        reloader.NoticeLabel = label;
        EngineLog.Info($"Watching {settings.ContentDirectory}: its data is reloaded when a file in it changes.");
        return reloader;
    }
}
