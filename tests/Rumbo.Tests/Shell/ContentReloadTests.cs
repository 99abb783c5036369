using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Rumbo.Model;
using Rumbo.Panels;
using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>
/// Live data reload (--watch) over a copy of the data folder, with the real folder watcher: an edited price is
/// on screen within frames and the player's state goes on; a broken edit or an added or removed entry leaves
/// the game on its last good data and the notice says why.
/// </summary>
public sealed class ContentReloadTests : IDisposable
{
    private static readonly TimeSpan SETTLE = TimeSpan.FromSeconds(20);

    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("rumbo-watch-");

    public ContentReloadTests() => Copy(new DirectoryInfo(ShellFixture.DATA_DIRECTORY), _content);

    public void Dispose() => _content.Delete(recursive: true);

    [Fact]
    public void An_edited_price_is_shown_at_once_and_a_broken_or_reshaping_edit_keeps_the_last_good_data()
    {
        using var shell = new ShellFixture(content: _content.FullName, watch: true);
        shell.BootGame();
        var reloader = shell.Find<ContentReloader>();
        Assert.Equal("30", CostShown(shell));
        DAL.instance!.GameState.CurrencyOwned = 555;
        DAL.instance.GameState.Level = 2;

        EditEconomy(price => price["FirstUnitPrice"] = 70);
        Assert.True(RunUntil(shell, () => reloader.Applied == 1 && CostShownOrEmpty(shell) == "70"), "The new price never showed: " + reloader.NoticeText);
        Assert.Equal(ContentReloader.RELOADED_TEXT, reloader.NoticeText);
        Assert.Equal(555, DAL.instance!.GameState.CurrencyOwned);
        Assert.Equal(2, DAL.instance.GameState.Level);

        // The player is mid-game: the rebuilt scene does not hold the welcome screen up as a start does.
        var frames = 0;
        for (; shell.Find<WelcomeFaderUI>().Fader!.CanvasGroup!.Alpha > 0f && frames < 600; frames++)
        {
            shell.Host.RunFrames(1);
        }

        Assert.True(frames < 45, $"The welcome screen stayed {frames} frames after the reload.");

        EditEconomy(price => price["FirstUnitPrice"] = "cheap");
        Assert.True(RunUntil(shell, () => reloader.NoticeText.StartsWith("Data not reloaded: ", StringComparison.Ordinal)), reloader.NoticeText);
        Assert.Contains("economy.json", reloader.NoticeText, StringComparison.Ordinal);
        Assert.Contains("FirstUnitPrice", reloader.NoticeText, StringComparison.Ordinal);
        Assert.Single(shell.Errors, line => line.StartsWith("The data was not reloaded: ", StringComparison.Ordinal) && line.Contains("economy.json", StringComparison.Ordinal));
        shell.Host.RunFrames(30);
        Assert.Equal("70", CostShown(shell));
        Assert.Equal(1, reloader.Applied);

        // A product taken out of the stage: the game keeps its products and asks for a restart.
        var products = shell.Find<ProductGroupUI>().ProductItems.Count;
        EditEconomy(price => price["FirstUnitPrice"] = 70);
        Edit("game.json", game => ((JArray)game["Stages"]![0]!["Products"]!).Last!.Remove());
        Assert.True(RunUntil(shell, () => reloader.NoticeText.StartsWith("Restart the game", StringComparison.Ordinal)), reloader.NoticeText);
        Assert.Contains("the products of stage 1", reloader.NoticeText, StringComparison.Ordinal);
        shell.Host.RunFrames(30);
        Assert.Equal(products, shell.Find<ProductGroupUI>().ProductItems.Count);
        Assert.Equal(1, reloader.Applied);
    }

    [Fact]
    public void Without_watch_an_edit_changes_nothing_and_no_reloader_runs()
    {
        using var shell = new ShellFixture(content: _content.FullName);
        shell.BootGame();

        EditEconomy(price => price["FirstUnitPrice"] = 70);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            shell.Host.RunFrames(1);
            Thread.Sleep(10);
        }

        Assert.Null(shell.TryFind<ContentReloader>());
        Assert.Equal("30", CostShown(shell));
    }

    private static string CostShown(ShellFixture shell) => shell.Find<ProductGroupUI>().ProductItems[0].UpgradeCostLabel!.Text;

    private static string CostShownOrEmpty(ShellFixture shell) =>
        shell.TryFind<ProductGroupUI>() is { ProductItems.Count: > 0 } products ? products.ProductItems[0].UpgradeCostLabel!.Text : "";

    // The watcher reads the folder off the main thread after a quiet moment, so real time has to pass between frames.
    private static bool RunUntil(ShellFixture shell, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < SETTLE)
        {
            shell.Host.RunFrames(1);
            if (condition())
            {
                return true;
            }

            Thread.Sleep(5);
        }

        return false;
    }

    private void EditEconomy(Action<JObject> edit) => Edit("economy.json", edit);

    private void Edit(string file, Action<JObject> edit)
    {
        var path = Path.Combine(_content.FullName, file);
        var json = JObject.Parse(File.ReadAllText(path));
        edit(json);
        File.WriteAllText(path, json.ToString());
    }

    private static void Copy(DirectoryInfo from, DirectoryInfo to)
    {
        foreach (var file in from.GetFiles())
        {
            file.CopyTo(Path.Combine(to.FullName, file.Name));
        }

        foreach (var folder in from.GetDirectories())
        {
            Copy(folder, to.CreateSubdirectory(folder.Name));
        }
    }
}
