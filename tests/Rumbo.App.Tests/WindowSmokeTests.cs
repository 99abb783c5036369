/*
 * Runs the built game as a separate process in a real window and judges it from outside: by its
 * exit code, standard error, log, preference store, screenshots and X11 icon property. xUnit makes
 * a new instance for each test, so no two share the temporary data directory that the game is
 * given. Tests that need the window poll for it with FindWindow, ask it to close through X11Client
 * and wait for the exit before they check what was left.
 */
using Rumbo.App.Hosting;
using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

/// <summary>The built game in a real window, as a player starts it.</summary>
[Collection(WindowCollection.NAME)]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [DisplayFact]
    public void The_game_runs_120_frames_in_a_window_and_saves_a_screenshot_that_shows_something()
    {
        var shot = _data.File("smoke.png");

        var result = AppProcess.Run(TimeSpan.FromSeconds(90), "--frames", "120", "--screenshot", shot, "--data-dir", _data.Path);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{result}");
        var image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(image.CountColours() > 1, "the screenshot is one flat colour");

        // Without a sound device the sound library's search is one line of ours, not ALSA's printout of each refusal.
        Assert.DoesNotContain("ALSA lib", result.StandardError, StringComparison.Ordinal);
        // No such line is right where a sound device exists, one where it does not; two would mean
        // the search reported more than once.
        Assert.True(result.StandardError.Split('\n').Count(l => l.Contains("No sound device", StringComparison.Ordinal)) <= 1, result.StandardError);
    }

    [XdotoolFact]
    public void The_close_button_ends_the_game_cleanly_with_the_store_flushed_and_the_last_frame_saved()
    {
        var shot = _data.File("closed.png");
        using var app = AppProcess.Start("--screenshot", shot, "--data-dir", _data.Path);
        var window = FindWindow("Rumbo", TimeSpan.FromSeconds(60));
        // Half a second more lets the close meet a running game; the next test covers a close that
        // comes at once.
        Thread.Sleep(500);

        X11Client.RequestClose(window);
        var result = app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.Matches(@"Rumbo stopped after \d+ frames\.", File.ReadAllText(_data.File("rumbo.log")));
        Assert.True(File.Exists(_data.File("prefs.dat")), "the preference store was not flushed");
        Assert.True(File.Exists(shot), "the last frame was not saved");
    }

    [XdotoolFact]
    public void A_close_asked_for_as_soon_as_the_window_appears_ends_the_game_though_its_first_frame_is_not_drawn_yet()
    {
        using var app = AppProcess.Start("--data-dir", _data.Path);

        // The window shows its first colour while the game is still being built; the request lands then.
        X11Client.RequestClose(FindWindow("Rumbo", TimeSpan.FromSeconds(60)));
        var result = app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(result.ExitCode == 0, result.ToString());
        // The pattern also accepts 0 frames, so a game closed before its first frame passes as
        // long as it logs its stop.
        Assert.Matches(@"Rumbo stopped after \d+ frames\.", File.ReadAllText(_data.File("rumbo.log")));
    }

    [XdotoolFact("xprop")]
    public void The_window_shows_the_games_icon()
    {
        using var app = AppProcess.Start("--data-dir", _data.Path);
        var window = FindWindow("Rumbo", TimeSpan.FromSeconds(60));

        // _NET_WM_ICON: the width, the height, then one ARGB value a pixel, row by row. The window is mapped a
        // moment before the game gives it its icon.
        var id = window.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        var property = Tools.Run("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON");
        // xprop prints an equals sign only when the property has a value, so its absence means the
        // icon is not set yet. After 30 seconds the loop gives up and the assertion below reports
        // the last output.
        while (!property.Contains('=', StringComparison.Ordinal) && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(100);
            property = Tools.Run("xprop", "-id", id, "-notype", "32c", "_NET_WM_ICON");
        }

        Assert.True(property.Contains('=', StringComparison.Ordinal), $"the window has no icon: {property}");
        var values = property.Split('=', 2)[1].Split(',', StringSplitOptions.TrimEntries)
            .Select(value => uint.Parse(value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        X11Client.RequestClose(window);
        app.WaitForExit(TimeSpan.FromSeconds(60));

        var icon = PngImage.Load(Path.Combine(AppProcess.AppDirectory, DataLocations.ICON_FILE_NAME));
        Assert.Equal((icon.Width, icon.Height), ((int)values[0], (int)values[1]));
        // Two size values and one per pixel: a 64 by 64 icon would give 4098. A second icon in the
        // property would make the count too high.
        Assert.Equal(2 + (icon.Width * icon.Height), values.Length);
        // The second point lies off centre, so rows stored upside down or swapped with columns
        // would read another pixel there.
        foreach (var (x, y) in new[] { (icon.Width / 2, icon.Height / 2), (icon.Width / 4, icon.Height * 3 / 4), (0, 0) })
        {
            var (r, g, b, a) = icon[x, y];
            // Alpha 255, red 16, green 32 and blue 48 pack to 0xFF102030.
            var argb = ((uint)a << 24) | ((uint)r << 16) | ((uint)g << 8) | b;
            Assert.Equal(argb, values[2 + (y * icon.Width) + x]);
        }
    }

    /// <summary>
    /// Asks xdotool every 100 ms for windows whose whole title matches the name, and returns the
    /// first id listed. Empty output or a line that is no number counts as not there yet; once the
    /// timeout has passed it throws.
    /// </summary>
    private static ulong FindWindow(string name, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdotool", ["search", "--name", $"^{name}$"])
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            using var search = System.Diagnostics.Process.Start(start)!;
            // Reading to the end before waiting keeps xdotool from blocking on a full pipe.
            var output = search.StandardOutput.ReadToEnd();
            search.WaitForExit();
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null && ulong.TryParse(first, out var window))
            {
                return window;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"No window called {name} appeared.");
    }
}
