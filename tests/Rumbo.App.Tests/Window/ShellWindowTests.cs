using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rumbo.App.Tests.Support;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.UI;
using Rumbo.Scenes;
using Rumbo.Services.Configuration;
using Rumbo.Services.Shell;

namespace Rumbo.App.Tests.Window;

/// <summary>
/// The shell's popups in the real game, started as a child process in a window and pressed with xdotool as a
/// player would: read the game's own terms (scrolled with the wheel), agree to them, write in the rating prompt's
/// feedback panel, switch the sound off in the settings. Each step is photographed (into docs/screenshots when
/// RUMBO_SCREENSHOTS says so).
/// </summary>
[Collection(WindowCollection.NAME)]
public sealed class ShellWindowTests : IDisposable
{
    private static readonly string DATA_DIRECTORY = Path.Combine(AppContext.BaseDirectory, "data");

    private readonly TempDirectory _data = new();

    public void Dispose() => _data.Dispose();

    [XdotoolFact]
    public void A_player_reads_and_agrees_to_the_terms_writes_feedback_and_switches_the_sound_off()
    {
        // Two launches already counted: this one is the third, when the rating prompt is due.
        var before = PreferenceStore.Open(_data.Path);
        before.SetInt(RateGame.GAME_OPEN_COUNTER_KEY, 2);
        before.Save();
        var at = Layout();
        var documents = _data.File("Documents");
        Directory.CreateDirectory(documents);

        // A mail server is set (nobody listens there; nothing is sent), so the feedback panel asks for a message.
        var mail = new Dictionary<string, string?>
        {
            ["RUMBO_Feedback__SmtpHost"] = "127.0.0.1",
            ["RUMBO_Feedback__From"] = "feedback@rumbo.example",
            ["RUMBO_Feedback__To"] = "makers@rumbo.example",
            ["RUMBO_Feedback__Password"] = "not-used",
            ["XDG_DOCUMENTS_DIR"] = documents,
        };
        using var app = AppProcess.Start(mail, "--data-dir", _data.Path);
        var window = FindWindow(app.Id, TimeSpan.FromSeconds(60));
        // The window library moves the window to the screen's middle after it appears.
        Thread.Sleep(2000);
        var origin = Origin(window);
        Shot(origin, "shell-terms");

        // The build links to no page: the terms open in the game, and the wheel scrolls them.
        Press(origin, at["termsLink"]);
        Thread.Sleep(500);
        var top = Shot(origin, "shell-terms-text");
        Xdotool("mousemove", Coordinate(origin.X + at["readerText"].X), Coordinate(origin.Y + at["readerText"].Y));
        for (var i = 0; i < 4; i++)
        {
            Xdotool("click", "5");
            Thread.Sleep(100);
        }

        Thread.Sleep(500);
        var scrolled = Shot(origin, "shell-terms-scrolled");
        Assert.True(Differ(top, scrolled, at["readerBox"]), "the wheel did not move the terms' text");
        Press(origin, at["readerDone"]);

        Press(origin, at["agree"]);
        Thread.Sleep(800);
        Shot(origin, "shell-rating");
        Press(origin, at["star3"]);
        Press(origin, at["accept"]);
        Thread.Sleep(500);
        Press(origin, at["message"]);
        Xdotool("type", "--delay", "30", "Bigger wheels please, and a faster truck for the third stage!");
        Thread.Sleep(700);
        var feedback = Shot(origin, "shell-feedback");

        // What the player types starts at the top of its box, as in any text box, not in its middle.
        var box = at["messageBox"];
        var firstInk = FirstDarkRow(feedback, box);
        Assert.True(firstInk >= 0, "no text in the message box");
        Assert.InRange(firstInk - box.Y, 0f, 30f);
        Press(origin, at["feedbackClose"]);

        // The game stood still behind the rating prompt: its welcome screen fades only now.
        Thread.Sleep(3000);

        Press(origin, at["gear"]);
        Thread.Sleep(500);
        Shot(origin, "shell-settings");
        Press(origin, at["sound"]);
        Thread.Sleep(500);
        Shot(origin, "shell-settings-sound-off");
        Press(origin, at["export"]);
        Thread.Sleep(500);
        Shot(origin, "shell-settings-exported");
        var exported = Assert.Single(Directory.GetFiles(documents));
        Assert.NotNull(Rumbo.Infrastructure.Persistance.Transfer.SaveFile.TryRead(exported, out var problem));
        Assert.Equal("", problem);
        Press(origin, at["settingsClose"]);

        app.Terminate();
        var result = app.WaitForExit(TimeSpan.FromSeconds(60));
        Assert.True(result.ExitCode == 0, result.ToString());
        var after = PreferenceStore.Open(_data.Path);
        Assert.Equal(1, after.GetInt(TermsPopup.TERMS_AGREEMENT_KEY));
        Assert.Equal(0, after.GetInt(SettingsManager.SOUNDS_KEY, 1));
        Assert.Equal(1, after.GetInt(RateGame.IS_APP_RATED_KEY));
        Assert.Equal(3, after.GetInt(RateGame.GAME_OPEN_COUNTER_KEY));
        var log = File.ReadAllText(_data.File("rumbo.log"));
        Assert.Contains("Custom event rate_app {rate_app: 3}", log);
        Assert.Contains("Custom event rate_type {rate_type: Rated and close}", log);
    }

    // Where each control sits in a 540 x 960 window, read from the same scenes built headless in this process.
    private static Dictionary<string, Vector2> Layout()
    {
        var host = new GameHost();
        try
        {
            Screen.SetSize(Screen.DEFAULT_WIDTH, Screen.DEFAULT_HEIGHT);
            GameScenes.Install(host, new RumboSettings { ContentDirectory = DATA_DIRECTORY });
            var terms = SceneSearch.Find<TermsPopup>(host);
            var rate = SceneSearch.Find<RateGame>(host);
            var settings = SceneSearch.Find<SettingsPopup>(host);
            var reader = SceneSearch.Find<DocumentCard>(host);
            var message = RectTransform.Of(rate.userMessage!.Node).ScreenRect;
            var text = RectTransform.Of(reader.BodyLabel!.Node).ScreenRect;
            return new Dictionary<string, Vector2>
            {
                ["termsLink"] = terms.TermsOfService!.ScreenCenter,
                ["readerText"] = text.Center,
                ["readerBox"] = new Vector2(text.X, text.Y),
                ["readerDone"] = Named<Button>(host, "ReaderDone").ScreenCenter,
                ["message"] = message.Center,
                ["messageBox"] = new Vector2(message.X, message.Y),
                ["agree"] = terms.AgreeButton!.ScreenCenter,
                ["star3"] = rate.starButton[2].ScreenCenter,
                ["accept"] = rate.acceptButton!.ScreenCenter,
                ["feedbackClose"] = Button(rate.feedBackPanel!.FindChild("Close")!).ScreenCenter,
                ["gear"] = Named<Button>(host, "SettingsButton").ScreenCenter,
                ["sound"] = settings.SoundToggle!.ScreenCenter,
                ["settingsClose"] = settings.CloseButton!.ScreenCenter,
                ["export"] = settings.ExportButton!.ScreenCenter,
            };
        }
        finally
        {
            host.Dispose();
        }
    }

    private static Button Button(Node node) => node.GetComponent<Button>()!;

    private static string Coordinate(float value) => ((int)value).ToString(CultureInfo.InvariantCulture);

    // The first row of the box (in window pixels) holding the text's dark ink; -1 when none does.
    private static int FirstDarkRow(PngImage image, Vector2 box)
    {
        for (var y = (int)box.Y; y < Math.Min(image.Height, (int)box.Y + 220); y++)
        {
            for (var x = (int)box.X + 4; x < Math.Min(image.Width, (int)box.X + 396); x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r < 110 && g < 110 && b < 120)
                {
                    return y;
                }
            }
        }

        return -1;
    }

    // Whether two shots differ anywhere inside the box.
    private static bool Differ(PngImage a, PngImage b, Vector2 box)
    {
        for (var y = (int)box.Y; y < Math.Min(a.Height, (int)box.Y + 500); y += 2)
        {
            for (var x = (int)box.X; x < Math.Min(a.Width, (int)box.X + 380); x += 2)
            {
                if (a[x, y] != b[x, y])
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// Picks by exact node name, for a type such as Button that Find could not tell apart; First
    /// throws when no node has the name.
    /// </summary>
    private static T Named<T>(GameHost host, string name) where T : Component
    {
        var all = new List<T>();
        foreach (var scene in host.Scenes.LoadedScenes)
        {
            foreach (var root in scene.RootNodes)
            {
                root.GetComponentsInChildren(all, includeInactive: true);
            }
        }

        return all.First(c => c.Node.Name == name);
    }

    /// <summary>
    /// Turns a window point into whole screen pixels: origin (690, 60) and point (270.5, 480) give
    /// 960 and 540. The button stays down for 150 ms so that press and release fall in different
    /// frames, and the last pause gives the game time to react before the next press or picture.
    /// </summary>
    private static void Press(Vector2 origin, Vector2 point)
    {
        var x = ((int)(origin.X + point.X)).ToString(CultureInfo.InvariantCulture);
        var y = ((int)(origin.Y + point.Y)).ToString(CultureInfo.InvariantCulture);
        Xdotool("mousemove", x, y);
        Thread.Sleep(150);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(300);
    }

    // scrot captures the X screen; with no window manager the window is the rectangle at its origin. The pictures
    // are kept where RUMBO_SCREENSHOTS says (docs/screenshots for the repository's), else in the test's folder.
    private PngImage Shot(Vector2 origin, string name)
    {
        var asked = Environment.GetEnvironmentVariable("RUMBO_SCREENSHOTS");
        var directory = string.IsNullOrEmpty(asked) ? _data.Path : Path.GetFullPath(asked);
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, name + ".png");
        var area = string.Create(CultureInfo.InvariantCulture, $"{(int)origin.X},{(int)origin.Y},{Screen.DEFAULT_WIDTH},{Screen.DEFAULT_HEIGHT}");
        var (code, output) = Run("scrot", "-o", "-a", area, path);
        Assert.True(code == 0, "scrot failed: " + output);
        var image = PngImage.Load(path);
        Assert.True(image.CountColours() > 1, name + " is one flat colour");
        return image;
    }

    private static Vector2 Origin(ulong window)
    {
        var (code, output) = Run("xdotool", "getwindowgeometry", "--shell", window.ToString(CultureInfo.InvariantCulture));
        Assert.True(code == 0, output);
        // The output holds lines such as X=690. The equals sign is part of the match, and the
        // slice starts just after it, at key length plus one.
        float Value(string key) => float.Parse(output.Split('\n').First(l => l.StartsWith(key + "=", StringComparison.Ordinal))[(key.Length + 1)..], CultureInfo.InvariantCulture);
        return new Vector2(Value("X"), Value("Y"));
    }

    private static ulong FindWindow(int pid, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            // The exit code is ignored, as xdotool fails while nothing matches; output without a
            // window id leads to another try after 100 ms, until the timeout.
            var (_, output) = Run("xdotool", "search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Rumbo$");
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first != null && ulong.TryParse(first, out var window))
            {
                return window;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("The game's window did not appear.");
    }

    private static void Xdotool(params string[] args)
    {
        var (code, output) = Run("xdotool", args);
        // Stops the test at the command that failed, as a lost press would otherwise show only
        // later, as a wrong picture or setting.
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + ": " + output);
    }

    private static (int Code, string Output) Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Standard output comes first, so FindWindow meets window ids ahead of error messages, and
        // failure texts carry both. The reading comes before the wait because a program blocked on
        // a full pipe does not exit.
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
