using System.Diagnostics;
using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests.Window;

/// <summary>The game's window from the moment it appears, watched from outside while the game starts in its own process.</summary>
[Collection(WindowCollection.NAME)]
public sealed class FirstFrameWindowTests : IDisposable
{
    // What the window shows straight after it appears: the welcome screen's blue, never black.
    private static readonly (float X, float Y)[] POINTS = [(0.1f, 0.1f), (0.5f, 0.2f), (0.9f, 0.3f), (0.2f, 0.8f), (0.8f, 0.9f)];

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [XdotoolFact]
    public void The_window_is_never_black_while_the_game_builds_its_first_frame()
    {
        using var app = AppProcess.Start("--frames", "240", "--data-dir", _data.Path);
        var window = WaitForWindow("Rumbo");

        // Watched for a second and a half from its appearance. A fifth of a second is left for the first colour to
        // land, as a busy machine may take that long to show it; before the mend the window was black for about half
        // a second, which this still catches.
        var clock = Stopwatch.StartNew();
        var black = new List<long>();
        var seen = 0;
        while (clock.ElapsedMilliseconds < 1500)
        {
            var colours = WindowGrab.Sample(window, POINTS);
            if (colours != null && clock.ElapsedMilliseconds > 200)
            {
                seen++;
                if (colours.All(c => c.R + c.G + c.B < 40))
                {
                    black.Add(clock.ElapsedMilliseconds);
                }
            }

            Thread.Sleep(10);
        }

        var result = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.True(seen > 20, $"the window could be read only {seen} times");
        Assert.True(black.Count == 0, $"the window was black at {string.Join(", ", black)} ms after it appeared");
    }

    private static ulong WaitForWindow(string name)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                var found = Tools.Run("xdotool", "search", "--name", $"^{name}$").Split('\n').FirstOrDefault();
                if (ulong.TryParse(found, out var window))
                {
                    return window;
                }
            }
            catch (InvalidOperationException)
            {
                // Not there yet: xdotool fails when nothing matches.
            }

            Thread.Sleep(5);
        }

        throw new TimeoutException($"No window named {name} appeared.");
    }
}
