/*
 * Checks the game's command line inside the test process, without starting the game: reading
 * flags, refusing bad ones, --help, --version and the splitting of the build stamp. Good command
 * lines go through Read, which parses them, demands that there are no errors and returns the
 * options. The tests of refusals, help and version invoke the parse result instead, after
 * replacing the command's action with one that only sets a flag; the flag still being false shows
 * that the action never ran. The replacement must come before Invoke, or the game's own action
 * would be the one in place.
 */
using Rumbo.App.Hosting;

namespace Rumbo.App.Tests;

public sealed class AppCommandLineTests
{
    /// <summary>
    /// xUnit makes an instance for each test, so an action replaced in one test does not carry over
    /// to another.
    /// </summary>
    private readonly AppCommandLine _commandLine = new();

    [Fact]
    public void No_flags_open_a_window_that_runs_until_closed_with_the_default_folders()
    {
        var options = Read();

        Assert.False(options.Headless);
        // No limit is null rather than 0; a frame count of 0 is refused as a bad flag.
        Assert.Null(options.Frames);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.Debug);
        // The default depends on the user and the environment, so it is compared with the function
        // that finds it and not with a fixed path.
        Assert.Equal(DataLocations.DefaultDataDirectory(), options.DataDirectory);
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "data"), options.ContentDirectory);
    }

    [Fact]
    public void Every_flag_is_read_and_paths_are_made_absolute()
    {
        var options = Read(
            "--headless", "--frames", "300", "--screenshot", "shots/last.png", "--data-dir", "saves",
            "--content", "/opt/rumbo/data", "--debug");

        Assert.True(options.Headless);
        Assert.Equal(300, options.Frames);
        Assert.Equal(Path.GetFullPath("shots/last.png"), options.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("saves"), options.DataDirectory);
        // An absolute path comes back as it was given, while the relative ones above are resolved
        // against the current folder.
        Assert.Equal("/opt/rumbo/data", options.ContentDirectory);
        Assert.True(options.Debug);
        Assert.False(options.Watch);
        Assert.Null(options.ExportSavePath);

        // These are read on their own because some of them exclude each other: --export-save is
        // refused beside --import-save and beside --watch.
        Assert.True(Read("--watch").Watch);
        Assert.Equal(Path.GetFullPath("moved.rumbosave"), Read("--export-save", "moved.rumbosave").ExportSavePath);
        Assert.Equal(Path.GetFullPath("moved.rumbosave"), Read("--import-save", "moved.rumbosave").ImportSavePath);
    }

    [Fact]
    public void The_chart_flags_are_read_with_their_folders_made_absolute()
    {
        // --plot and --seed are each refused without a run to apply to, so both command lines name
        // an --autoplay.
        var plot = Read("--headless", "--autoplay", "10", "--plot", "charts", "--seed", "42");
        var compare = Read("--compare", "tunings/a", "/opt/b", "--autoplay", "60", "--plot", "charts");

        Assert.Equal(Path.GetFullPath("charts"), plot.PlotDirectory);
        Assert.Equal(42, plot.Seed);
        Assert.Null(plot.CompareDirectories);
        Assert.Equal([Path.GetFullPath("tunings/a"), "/opt/b"], compare.CompareDirectories!);
        Assert.Null(compare.Seed);
    }

    [Fact]
    public void An_argument_starting_with_an_at_sign_is_itself_and_never_a_file_of_further_arguments()
    {
        var folder = Directory.CreateTempSubdirectory("rumbo-at-").FullName;
        try
        {
            // Were '@' read as a file of arguments, these would be read and parsed instead of taken as paths.
            File.WriteAllText(Path.Combine(folder, "saves"), "--frames 5");
            // If the first value were expanded, the file's "--frames 5" would set Frames to 5,
            // which the null check below would catch. Expanding the second would mean reading a
            // device that has no end.
            var options = Read("--data-dir", "@" + Path.Combine(folder, "saves"), "--content", "@/dev/zero");

            Assert.Equal(Path.GetFullPath("@" + Path.Combine(folder, "saves")), options.DataDirectory);
            Assert.Equal(Path.GetFullPath("@/dev/zero"), options.ContentDirectory);
            Assert.Null(options.Frames);
            // Standing alone, the argument has to be refused as unknown; expanded, it would become
            // the valid "--frames 5" and give no errors.
            Assert.NotEmpty(_commandLine.Parse(["@" + Path.Combine(folder, "saves")]).Errors);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row is a whole command line. The rows cover a flag without its partner (--seed without
    /// --autoplay), empty, missing or out-of-range values (--frames 0), a --compare with one
    /// folder, and flags that exclude each other (--watch with --replay).
    /// </summary>
    [Theory]
    [InlineData("--overwrite-record")]
    [InlineData("--plot", "charts")]
    [InlineData("--seed", "3")]
    [InlineData("--autoplay", "5", "--plot", "")]
    [InlineData("--autoplay", "5", "--seed", "many")]
    [InlineData("--compare", "a", "b", "--autoplay", "5")]
    [InlineData("--compare", "a", "b", "--plot", "charts")]
    [InlineData("--compare", "a", "--autoplay", "5", "--plot", "charts")]
    [InlineData("--compare", "a", "b", "--autoplay", "5", "--plot", "charts", "--content", "c")]
    [InlineData("--compare", "a", "b", "--autoplay", "5", "--plot", "charts", "--report", "r.json")]
    [InlineData("--frames", "0")]

    [InlineData("--frames", "-5")]
    [InlineData("--frames", "many")]
    [InlineData("--frames")]
    [InlineData("--data-dir", "")]
    [InlineData("--screenshot", " ")]
    [InlineData("--windowed")]
    [InlineData("extra")]
    [InlineData("--export-save", "")]
    [InlineData("--export-save", "a.rumbosave", "--import-save", "b.rumbosave")]
    [InlineData("--import-save", "b.rumbosave", "--autoplay", "5")]
    [InlineData("--export-save", "a.rumbosave", "--watch")]
    [InlineData("--watch", "--autoplay", "5")]
    [InlineData("--watch", "--replay", "run.jsonl")]
    public void Bad_flags_are_refused_with_a_message_and_the_game_does_not_start(params string[] args)
    {
        var started = false;
        var output = new StringWriter();
        var parse = _commandLine.Parse(args);
        Assert.NotEmpty(parse.Errors);

        _commandLine.Command.SetAction(_ => { started = true; });
        // Both streams go to one writer, so the test demands a message without fixing which stream
        // carries it.
        var exitCode = parse.Invoke(new System.CommandLine.InvocationConfiguration { Error = output, Output = output });

        Assert.False(started);
        Assert.NotEqual(0, exitCode);
        Assert.NotEmpty(output.ToString());
    }

    [Fact]
    public void Help_lists_every_flag_and_starts_nothing()
    {
        var started = false;
        var output = new StringWriter();
        _commandLine.Command.SetAction(_ => { started = true; });

        var exitCode = _commandLine.Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

        Assert.Equal(0, exitCode);
        Assert.False(started);
        // The flags are written out by hand, so a new flag is checked only once it is added to
        // this list.
        foreach (var flag in new[] { "--headless", "--frames", "--screenshot", "--data-dir", "--content", "--debug", "--export-save", "--import-save", "--watch" })
        {
            Assert.Contains(flag, output.ToString());
        }
    }

    [Fact]
    public void Version_prints_the_version_and_the_source_revision_stamped_in_the_build_and_starts_nothing()
    {
        var started = false;
        var output = new StringWriter();
        _commandLine.Command.SetAction(_ => { started = true; });

        var exitCode = _commandLine.Parse(["--version"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });

        Assert.Equal(0, exitCode);
        Assert.False(started);
        // The expected text is built from the stamp in the assembly under test, so the check holds
        // for any version and revision.
        var stamped = typeof(BuildInfo).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion;
        var (version, revision) = BuildInfo.Parse(stamped);
        Assert.Equal($"Rumbo {version} (source revision {revision})", output.ToString().Trim());
    }

    /// <summary>
    /// The text is split at the plus sign: "0.9.1-rc.2+abc.def" gives "0.9.1-rc.2" and "abc.def",
    /// dots and hyphen kept. Nothing after the plus leaves the revision unknown, and an empty or
    /// null stamp leaves both parts unknown.
    /// </summary>
    [Theory]
    [InlineData("1.4.0+3f2a9c1e", "1.4.0", "3f2a9c1e")]
    [InlineData("1.4.0", "1.4.0", BuildInfo.UNKNOWN)]
    [InlineData("1.4.0+", "1.4.0", BuildInfo.UNKNOWN)]
    [InlineData("0.9.1-rc.2+abc.def", "0.9.1-rc.2", "abc.def")]
    [InlineData("", BuildInfo.UNKNOWN, BuildInfo.UNKNOWN)]
    [InlineData(null, BuildInfo.UNKNOWN, BuildInfo.UNKNOWN)]
    public void A_build_without_a_stamped_revision_says_unknown(string? informational, string version, string revision)
    {
        Assert.Equal((version, revision), BuildInfo.Parse(informational));
    }

    private AppOptions Read(params string[] args)
    {
        var parse = _commandLine.Parse(args);
        // Fails here with the parser's errors, before the options are read from a command line
        // that was refused.
        Assert.Empty(parse.Errors);
        return _commandLine.Read(parse);
    }
}
