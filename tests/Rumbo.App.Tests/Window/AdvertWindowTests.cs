using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rumbo.Ads.Bridge;
using Rumbo.App.Tests.Support;
using Rumbo.Controller;
using Rumbo.Engine;
using Rumbo.Engine.UI;
using Rumbo.Infrastructure.Boot;
using Rumbo.Infrastructure.DependencyInjection;
using Rumbo.Panels;
using Rumbo.Scenes;
using Rumbo.Services.Shell;

namespace Rumbo.App.Tests.Window;

/// <summary>
/// A rewarded video in the real game's window, played as a player would with the pointer (xdotool): the game
/// runs as a child process, the boost is pressed, the advert covers the window, the countdown runs out and the
/// reward arrives. The last frame, with the advert still up, is captured (into RUMBO_SCREENSHOTS when that names a
/// folder; docs/screenshots holds the one taken so).
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class AdvertWindowTests : IDisposable
{
    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");
    private static readonly TimeSpan STEP_BOUND = TimeSpan.FromSeconds(40);

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [XdotoolFact]
    public void A_boost_pressed_shows_the_advert_over_the_game_and_its_countdown_ends_in_the_reward()
    {
        // Kept where RUMBO_SCREENSHOTS says (docs/screenshots for the repository's picture), else thrown away.
        var asked = Environment.GetEnvironmentVariable("RUMBO_SCREENSHOTS");
        var shot = Path.Combine(string.IsNullOrEmpty(asked) ? _data.Path : Path.GetFullPath(asked), "advert-reward.png");
        var log = _data.File("rumbo.log");
        // A player who agreed to the terms, so their prompt does not hold the game still.
        TermsPopup.StoreAgreement(Rumbo.Engine.Persistence.PreferenceStore.Open(_data.Path));
        using var app = AppProcess.Start("--data-dir", _data.Path, "--debug", "--screenshot", shot);
        var window = Xdotool("search", "--sync", "--onlyvisible", "--pid", app.Id.ToString(CultureInfo.InvariantCulture)).Split('\n')[0].Trim();
        var size = WindowSize(window);
        var (tab, boost) = Places(size);

        Assert.True(Until(() => Read(log).Contains("IsRVAvailable is now: True", StringComparison.Ordinal)), "no video loaded: " + Read(log));

        // The welcome screen takes presses for its first seconds: press until the video is asked for.
        Assert.True(Until(() =>
        {
            ClickAt(window, tab);
            Thread.Sleep(300);
            ClickAt(window, boost);
            Thread.Sleep(700);
            return Read(log).Contains("AdsManager: ShowRV: BoostSpeedIsRvAvailable: True", StringComparison.Ordinal);
        }), "the boost never asked for its video: " + Read(log));

        Assert.True(Until(() => Read(log).Contains("AdsManager: OnOpened ", StringComparison.Ordinal)), "the advert never opened");

        // A press on the game behind the advert, where the close button is not, reaches nothing.
        ClickAt(window, tab);
        Assert.True(Until(() => Read(log).Contains("AdsManager: OnRewardedVideoCompleted ", StringComparison.Ordinal)), "no reward: " + Read(log));
        Thread.Sleep(500);
        Assert.DoesNotContain("AdsManager: OnClosed", Read(log));

        app.Terminate();
        var result = app.WaitForExit(TimeSpan.FromSeconds(30));
        Assert.Equal(0, result.ExitCode);
        var text = Read(log);
        Assert.True(text.IndexOf("AdsManager: OnOpened ", StringComparison.Ordinal) < text.IndexOf("AdsManager: OnRewardedVideoCompleted ", StringComparison.Ordinal));
        Assert.Equal(1, CountOf(text, "AdsManager: ShowRV: "));

        // The advert is what the window shows: its dark cover around the placeholder, not the game's sky.
        var image = PngImage.Load(shot);
        var corner = image[image.Width / 10, image.Height / 6];
        Assert.True(corner.R < 60 && corner.G < 60 && corner.B < 80, $"the top of the window is {corner}, not the advert's cover");
    }

    // Where the boosts tab and the speed boost are in a window of this size, from the real screen laid out
    // headless at that size.
    private static (Vector2 Tab, Vector2 Boost) Places((int Width, int Height) size)
    {
        ProcessState.Reset();
        var host = new GameHost();
        try
        {
            host.Screen.SetSize(size.Width, size.Height);
            GameScenes.Install(host, new RumboSettings { ContentDirectory = DATA_DIRECTORY, AdNetwork = UnavailableKeshSdk.Instance, Headless = true });
            Assert.True(host.RunUntil(() => InjectSystem.Get<MainController>() is { IsStarted: true } && InjectSystem.Get<Rumbo.Panels.UI>() != null, 3600));
            var ui = InjectSystem.Get<Rumbo.Panels.UI>()!;
            var switcher = ui.Node.GetComponentInChildren<BottomPanelSwitcherUI>(includeInactive: true)!;
            var tab = switcher.Panels.Single(p => p.Type == GameSceneBuilder.BOOSTS_TAB).Tab!.GetComponent<Button>()!.ScreenCenter;
            var boost = ui.BottomPanel.BoostsGroup.SpeedBoostItem!.PressButton!.ScreenCenter;
            return (tab, boost);
        }
        finally
        {
            host.Dispose();
            ProcessState.Reset();
        }
    }

    private static (int Width, int Height) WindowSize(string window)
    {
        var geometry = Xdotool("getwindowgeometry", "--shell", window);
        int Value(string key) => int.Parse(geometry.Split('\n').Single(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return (Value("WIDTH"), Value("HEIGHT"));
    }

    // The button is held for a few frames: a press and release inside one frame would not be seen as a press.
    private static void ClickAt(string window, Vector2 point)
    {
        Xdotool("mousemove", "--window", window, ((int)point.X).ToString(CultureInfo.InvariantCulture), ((int)point.Y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    private static bool Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < STEP_BOUND)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(200);
        }

        return condition();
    }

    private static string Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    private static int CountOf(string text, string part)
    {
        var count = 0;
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private static string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "xdotool " + string.Join(' ', args) + " did not end");
        Assert.Equal(0, process.ExitCode);
        return output;
    }
}
