using Rumbo.App.Tests.Support;

namespace Rumbo.App.Tests;

/// <summary>The built game in a real window, as a player starts it.</summary>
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
    }
}
