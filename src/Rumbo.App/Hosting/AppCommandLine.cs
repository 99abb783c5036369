/*
 * Turns the executable's arguments into an AppOptions and hands it to the game. The constructor
 * fits parsers and checks to the option fields, builds the root command from them and adds the
 * rules on combining flags. Run then parses, sets the action and invokes the result; the action
 * calls Read only when parsing found no errors, so Read does no checking of its own. Flags that
 * depend on one another are tested by presence, and paths leave Read as full paths.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;

namespace Rumbo.App.Hosting;

/// <summary>
/// The executable's flags. Every flag is declared, described and read here, so a new one is one field and
/// one line in <see cref="Read"/>.
/// </summary>
public sealed partial class AppCommandLine
{
    private readonly Option<bool> _headless = new("--headless")
    {
        Description = "Run without a window on a virtual clock (1/60 s per frame), as fast as possible.",
    };

    /// <summary>
    /// Nullable, so that a run without the flag reads as null, meaning no frame limit, and not as
    /// 0. The constructor gives it its own parser.
    /// </summary>
    private readonly Option<int?> _frames = new("--frames")
    {
        Description = "Quit after this many frames.",
        HelpName = "N",
    };

    private readonly Option<string?> _screenshot = new("--screenshot")
    {
        Description = "Save the last frame as a PNG file.",
        HelpName = "PATH",
    };

    /// <summary>
    /// Read takes two things from this flag: the folder, with a default when absent, and whether it
    /// was given at all, which the default would otherwise hide.
    /// </summary>
    private readonly Option<string?> _dataDir = new("--data-dir")
    {
        Description = "Folder for saves and the log (default: the user's data folder).",
        HelpName = "PATH",
    };

    private readonly Option<string?> _content = new("--content")
    {
        Description = "Folder of the game's authored data (default: the data folder beside the executable).",
        HelpName = "PATH",
    };

    private readonly Option<bool> _debug = new("--debug")
    {
        Description = "Start in debug mode.",
    };

    private readonly Option<float?> _autoplay = new("--autoplay")
    {
        Description = "Let the game play itself for this many game minutes (a fresh game, nothing saved), then quit.",
        HelpName = "MINUTES",
    };

    private readonly Option<string?> _report = new("--report")
    {
        Description = "Write the autoplay's progress report here, as JSON.",
        HelpName = "PATH",
    };

    /// <summary>
    /// Each text needs its own flag, as in --set A:x=1 --set B:y=2; a second text after one --set
    /// is not taken as its value.
    /// </summary>
    private readonly Option<string[]> _set = new("--set")
    {
        Description = "Override one setting (repeatable): Section:Key=value. Secrets are not taken here.",
        HelpName = "Section:Key=value",
        AllowMultipleArgumentsPerToken = false,
    };

    private readonly Option<bool> _printSettings = new("--print-settings")
    {
        Description = "Print every setting's value and where it came from (secrets as ***), then exit.",
    };

    private readonly Option<string?> _record = new("--record")
    {
        Description = "Record the run (its time steps, input and starting save) to this file, to replay it later.",
        HelpName = "FILE",
    };

    private readonly Option<string?> _replay = new("--replay")
    {
        Description = "Play a recording again, on a copy of its starting save (your save is not touched), and check that it ends the same.",
        HelpName = "FILE",
    };

    private readonly Option<bool> _force = new("--force")
    {
        Description = "With --replay: replay a recording made with another version or other content.",
    };

    private readonly Option<bool> _overwriteRecord = new("--overwrite-record")
    {
        Description = "With --record: replace the file if it already exists (never one of the data folder's own files).",
    };

    private readonly Option<string?> _exportSave = new("--export-save")
    {
        Description = "Write your save to this file (to move it to another machine), then exit.",
        HelpName = "FILE",
    };

    private readonly Option<string?> _importSave = new("--import-save")
    {
        Description = "Check a save file and make it your save (the current one is kept aside), then exit.",
        HelpName = "FILE",
    };

    private readonly Option<bool> _watch = new("--watch")
    {
        Description = "Reload the content folder when one of its files changes (for makers tuning the data).",
    };

    // An argument starting with '@' would otherwise be read as a file of further arguments: a folder named
    // "@saves" given to --data-dir, or a pipe, would be opened and read instead of taken as the path it is.
    private static readonly ParserConfiguration PARSER = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// Command has to be assigned before AddChartRules and the validator below touch it; until then
    /// it is null. An option missing from the list is not recognised on the command line even
    /// though its field exists.
    /// </summary>
    public AppCommandLine()
    {
        _frames.CustomParser = static result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // NumberStyles.None allows digits only, so "+5", "-5", " 5" and "1,000" fail; "0"
            // parses but is stopped by the range check, and a number above int.MaxValue makes
            // TryParse return false.
            if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var frames) && frames > 0)
            {
                return frames;
            }

            // The error is what stops the run; the null returned after it does not reach the game,
            // since Read is not called for a parse with errors.
            result.AddError($"--frames needs a positive whole number of frames, not '{text}'.");
            return null;
        };
        _autoplay.CustomParser = static result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
            // Fractions and exponents are allowed, so "2.5" and "1e2" (100 minutes) pass, while
            // "2,5" fails under the invariant culture. "1e50" is too large for a float and parses
            // as infinity, which only IsFinite stops; NaN already fails the comparison with 0.
            if (float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var minutes)
                && minutes > 0f && float.IsFinite(minutes))
            {
                return minutes;
            }

            result.AddError($"--autoplay needs a positive number of game minutes, not '{text}'.");
            return null;
        };
        // An empty path has to be stopped here because FullPath would pass it to Path.GetFullPath,
        // which throws on an empty string. _plot gets the same check in AddChartRules.
        RejectEmpty(_report);
        RejectEmpty(_record);
        RejectEmpty(_replay);
        RejectEmpty(_screenshot);
        RejectEmpty(_dataDir);
        RejectEmpty(_content);
        RejectEmpty(_exportSave);
        RejectEmpty(_importSave);

        Command = new RootCommand("Rumbo: roll the car, crush the toys, collect the money.")
        {
            _headless,
            _frames,
            _screenshot,
            _dataDir,
            _content,
            _debug,
            _autoplay,
            _report,
            _plot,
            _compare,
            _seed,
            _set,
            _printSettings,
            _record,
            _replay,
            _force,
            _overwriteRecord,
            _exportSave,
            _importSave,
            _watch,
        };
        // --version names the source revision as well as the version, and says "unknown" for a build made
        // outside git, rather than the bare informational version the library would print.
        foreach (var version in Command.Options.OfType<VersionOption>())
        {
            version.Action = new PrintVersion();
        }

        AddChartRules();
        // Each rule adds its own error and lets the next one run, so --force --overwrite-record
        // alone reports two problems at once.
        Command.Validators.Add(result =>
        {
            if (result.GetResult(_report) != null && result.GetResult(_autoplay) == null)
            {
                result.AddError("--report needs --autoplay.");
            }

            if (result.GetResult(_record) != null && (result.GetResult(_autoplay) != null || result.GetResult(_replay) != null))
            {
                result.AddError("--record records a run played by hand; it cannot be combined with --autoplay or --replay.");
            }

            if (result.GetResult(_replay) != null && result.GetResult(_autoplay) != null)
            {
                result.AddError("--replay cannot be combined with --autoplay.");
            }

            // Presence counts here, not the value: --force false without --replay is refused too.
            if (result.GetResult(_force) != null && result.GetResult(_replay) == null)
            {
                result.AddError("--force needs --replay.");
            }

            if (result.GetResult(_overwriteRecord) != null && result.GetResult(_record) == null)
            {
                result.AddError("--overwrite-record needs --record.");
            }

            ValidateSaveTransfer(result);
        });
    }

    public RootCommand Command { get; }

    /// <summary>
    /// Parsing goes through here so that PARSER applies; calling Command.Parse with the arguments
    /// alone would bring back the reading of '@' files.
    /// </summary>
    public ParseResult Parse(IReadOnlyList<string> args) => Command.Parse(args, PARSER);

    /// <summary>The options of a parse without errors, with the defaults filled in.</summary>
    public AppOptions Read(ParseResult result) => new()
    {
        Headless = result.GetValue(_headless),
        Frames = result.GetValue(_frames),
        ScreenshotPath = FullPath(result.GetValue(_screenshot)),
        DataDirectory = FullPath(result.GetValue(_dataDir)) ?? DataLocations.DefaultDataDirectory(),
        ContentDirectory = FullPath(result.GetValue(_content)) ?? DataLocations.DefaultContentDirectory(),
        Debug = result.GetValue(_debug),
        AutoplayMinutes = result.GetValue(_autoplay),
        ReportPath = FullPath(result.GetValue(_report)),
        PlotDirectory = FullPath(result.GetValue(_plot)),
        CompareDirectories = result.GetResult(_compare) != null ? result.GetValue(_compare)?.Select(Path.GetFullPath).ToArray() : null,
        Seed = result.GetValue(_seed),
        Sets = result.GetValue(_set) ?? [],
        PrintSettings = result.GetValue(_printSettings),
        RecordPath = FullPath(result.GetValue(_record)),
        ReplayPath = FullPath(result.GetValue(_replay)),
        Force = result.GetValue(_force),
        OverwriteRecord = result.GetValue(_overwriteRecord),
        DataDirectoryGiven = result.GetValue(_dataDir) != null,
        ExportSavePath = FullPath(result.GetValue(_exportSave)),
        ImportSavePath = FullPath(result.GetValue(_importSave)),
        Watch = result.GetValue(_watch),
    };

    /// <summary>Parses the arguments and runs the game with them; help and bad flags end here with their exit code.</summary>
    public int Run(IReadOnlyList<string> args, Func<AppOptions, int> run)
    {
        var result = Parse(args);
        // The action is set after parsing, which works because the result looks up its command's
        // action when invoked. With a parse error, or with --help or --version, another action
        // runs in its place and the run delegate is not called; otherwise its return value is the
        // exit code.
        Command.SetAction(parsed => run(Read(parsed)));
        return result.Invoke();
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(BuildInfo.Describe());
            return 0;
        }
    }

    // Moving a save is a run of its own: it plays nothing, so it goes with no flag that shapes a run.
    private void ValidateSaveTransfer(CommandResult result)
    {
        var export = result.GetResult(_exportSave) != null;
        var import = result.GetResult(_importSave) != null;
        if (export && import)
        {
            result.AddError("--export-save and --import-save cannot be combined.");
        }

        // Flags such as --report, --seed or --force need no entry: their own rules demand
        // --autoplay or --replay, which are listed, so they cannot pass beside a save transfer.
        // The message below names the same six flags by hand and must change with this array.
        Option[] playing = [_autoplay, _record, _replay, _frames, _screenshot, _watch];
        if ((export || import) && playing.Any(option => result.GetResult(option) != null))
        {
            result.AddError($"{(export ? "--export-save" : "--import-save")} moves a save and plays nothing; it cannot be combined with --autoplay, --record, --replay, --frames, --screenshot or --watch.");
        }

        // This rule does not depend on export or import; it applies to a plain run as well.
        if (result.GetResult(_watch) != null && (result.GetResult(_autoplay) != null || result.GetResult(_replay) != null || result.GetResult(_record) != null))
        {
            result.AddError("--watch is for a run played by hand; it cannot be combined with --autoplay, --record or --replay.");
        }
    }

    /// <summary>
    /// Null stays null, which lets Read put a default after ?? or leave the path unset. Relative
    /// paths are resolved against the current directory, so "saves" given in /work becomes
    /// /work/saves.
    /// </summary>
    private static string? FullPath(string? path) => path == null ? null : Path.GetFullPath(path);

    private static void RejectEmpty(Option<string?> option)
    {
        // The validator runs only for an option that was given, so leaving a path flag out is no
        // error; whitespace alone counts as empty.
        option.Validators.Add(result =>
        {
            if (string.IsNullOrWhiteSpace(result.GetValueOrDefault<string?>()))
            {
                result.AddError($"{option.Name} needs a path.");
            }
        });
    }
}
