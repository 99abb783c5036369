using Rumbo.Data;
using Rumbo.Services.Configuration;
using Rumbo.Services.Configuration.Settings;
using Rumbo.Tests.Model;

namespace Rumbo.Tests.Services;

/// <summary>
/// The settings: the build's values from data/services.json, then the user's file, the environment and --set
/// over them by "Section:Key". Each test reads variables under a prefix of its own, so the machine's RUMBO_
/// variables play no part.
/// </summary>
public sealed class SettingsLayerTests : IDisposable
{
    private readonly string _directory = Directory.CreateTempSubdirectory("rumbo-settings-").FullName;
    /// <summary>
    /// Environment variables belong to the whole process, so the random part keeps one test from
    /// reading what another has set.
    /// </summary>
    private readonly string _prefix = "RUMBOTEST" + Guid.NewGuid().ToString("N")[..8] + "_";
    private readonly List<string> _variables = new();

    public void Dispose()
    {
        // Setting a variable to null deletes it, so nothing set by a test stays behind in the
        // process for the tests that run later.
        foreach (var name in _variables)
        {
            Environment.SetEnvironmentVariable(name, null);
        }

        Directory.Delete(_directory, recursive: true);
    }

    private static ServiceSettings Authored => ContentLoader.LoadServices(ModelScene.DATA_DIRECTORY);

    private string UserFile => Path.Combine(_directory, "settings.json");

    /// <summary>
    /// Variables have to be set through here: the full name is noted before the variable is set,
    /// and Dispose deletes just the names in that list.
    /// </summary>
    private void Variable(string name, string value)
    {
        _variables.Add(_prefix + name);
        Environment.SetEnvironmentVariable(_prefix + name, value);
    }

    /// <summary>
    /// Reads what the test has put in place so far, so the file and the variables must be written
    /// before the call. The user's file need not exist; tests that write none still resolve.
    /// </summary>
    private EffectiveSettings Resolve(params string[] sets) => SettingsLayer.Resolve(new SettingsInputs
    {
        Authored = Authored,
        AuthoredFile = "services.json",
        UserFile = UserFile,
        EnvironmentPrefix = _prefix,
        Sets = sets,
    });

    [Theory]
    [InlineData(null, null, null, SettingSourceKind.Authored)]
    [InlineData("0.5", null, null, SettingSourceKind.UserFile)]
    [InlineData(null, "0.4", null, SettingSourceKind.Environment)]
    [InlineData("0.5", "0.4", null, SettingSourceKind.Environment)]
    [InlineData(null, null, "0.3", SettingSourceKind.Flag)]
    [InlineData("0.5", null, "0.3", SettingSourceKind.Flag)]
    [InlineData("0.5", "0.4", "0.3", SettingSourceKind.Flag)]
    public void Later_sources_win_authored_then_file_then_environment_then_flag(string? file, string? variable, string? flag, SettingSourceKind winner)
    {
        if (file != null)
        {
            // The number goes into the JSON without quotes, because a quoted value for a numeric
            // setting in the file is a fault, as the row with "lots" shows.
            File.WriteAllText(UserFile, "{ \"Ads\": { \"FillRate\": " + file + " } }");
        }

        if (variable != null)
        {
            // The two underscores stand where the key has its colon, so this variable sets
            // Ads:FillRate.
            Variable("Ads__FillRate", variable);
        }

        var settings = Resolve(flag == null ? [] : ["Ads:FillRate=" + flag]);

        // The expected value is read from the winning source's own input: with 0.5 in the file,
        // 0.4 in the variable and 0.3 in the flag, the winner Flag expects 0.3. The invariant
        // culture keeps the dot a decimal point on a machine whose language uses a comma.
        var expected = winner switch
        {
            SettingSourceKind.UserFile => double.Parse(file!, System.Globalization.CultureInfo.InvariantCulture),
            SettingSourceKind.Environment => double.Parse(variable!, System.Globalization.CultureInfo.InvariantCulture),
            SettingSourceKind.Flag => double.Parse(flag!, System.Globalization.CultureInfo.InvariantCulture),
            _ => Authored.Ads.FillRate,
        };
        Assert.Equal(expected, settings.Settings.Ads.FillRate);
        Assert.Equal(winner, settings.SourceOf(SettingsCatalog.Find("Ads:FillRate")!).Kind);

        // One key overridden leaves its neighbours as authored.
        Assert.Equal(Authored.Ads, settings.Settings.Ads with { FillRate = Authored.Ads.FillRate });
        Assert.Equal(Authored.Rating, settings.Settings.Rating);
    }

    [Fact]
    public void Without_overrides_every_value_is_the_authored_one_and_the_debug_flag_wins_over_every_source()
    {
        var plain = Resolve();
        Assert.Equal(Authored.Ads, plain.Settings.Ads);
        Assert.Equal(Authored.Display, plain.Settings.Display);
        Assert.Equal(Authored.Notifications, plain.Settings.Notifications);
        Assert.Empty(plain.Overridden);

        // The variable and the set both say false, so a result of true can come only from
        // DebugFlag.
        Variable("Game__DebugMode", "false");
        var debug = SettingsLayer.Resolve(new SettingsInputs
        {
            Authored = Authored,
            AuthoredFile = "services.json",
            EnvironmentPrefix = _prefix,
            Sets = ["Game:DebugMode=false"],
            DebugFlag = true,
        });
        Assert.True(debug.Settings.Game.DebugMode);
        Assert.Equal(SettingSource.Flag("--debug"), debug.SourceOf(SettingsCatalog.Find("Game:DebugMode")!));
    }

    [Fact]
    public void An_address_is_shown_without_the_user_name_and_password_written_into_it()
    {
        var settings = Resolve("Analytics:EventsUrl=http://maker:pa55@127.0.0.1:9/hp/events", "Links:StoreUrl=https://shop@example.com/rumbo");

        var lines = string.Join("\n", settings.Lines());

        Assert.Contains("http://***@127.0.0.1:9/hp/events", lines);
        Assert.Contains("https://***@example.com/rumbo", lines);
        Assert.DoesNotContain("pa55", lines);
        Assert.DoesNotContain("maker", lines);
        Assert.Equal("http://maker:pa55@127.0.0.1:9/hp/events", settings.Settings.Analytics.EventsUrl);
    }

    [Fact]
    public void Names_ignore_letter_case_later_flags_win_and_an_empty_value_unsets_a_nullable_setting()
    {
        // The file turns FullScreen on so that the empty value in the next step has something to
        // clear. The authored value is already null, so without this a null result would prove
        // nothing.
        File.WriteAllText(UserFile, "{ \"display\": { \"fullscreen\": true }, \"ADS\": { \"appkey\": \"from-file\" } }");

        // The two RemindRating sets differ only in letter case and reach one key, so the 9 given
        // last replaces the 4.
        var settings = Resolve("Display:FullScreen=", "Rating:RemindRating=4", "rating:remindrating=9");

        Assert.Null(settings.Settings.Display.FullScreen);
        Assert.Equal("from-file", settings.Settings.Ads.AppKey);
        Assert.Equal(9, settings.Settings.Rating.RemindRating);
    }

    [Fact]
    public void A_secret_comes_from_the_file_or_the_environment_and_shows_only_as_stars()
    {
        File.WriteAllText(UserFile, "{ \"Feedback\": { \"Password\": \"from-the-file\" } }");
        // Resolving before the variable exists shows that the file alone can supply the secret.
        // The file then stays in place, so the second call also shows the environment winning over
        // it.
        Assert.Equal("from-the-file", Resolve().Settings.Feedback.Password.Reveal());

        Variable("Feedback__Password", "pa55-from-env");
        var settings = Resolve();

        Assert.Equal("pa55-from-env", settings.Settings.Feedback.Password.Reveal());
        // Joins the listing with the string forms of the whole settings and of the feedback
        // section, because a secret could leak through any of these when someone logs them.
        var shown = string.Join("\n", settings.Lines()) + settings.Settings + settings.Settings.Feedback;
        Assert.DoesNotContain("pa55", shown);
        // The secret's key must still be listed, on a line with stars for its value: it is masked,
        // not dropped from the listing.
        Assert.Contains("Feedback:Password", string.Join("\n", settings.Lines().Where(l => l.Contains("***"))));
    }

    [Theory]
    [InlineData("--set", "Ads:Nope=1", "Ads:Nope", "unknown setting")]
    [InlineData("--set", "Display:FrameRate=fast", "Display:FrameRate", "needs a whole number")]
    [InlineData("--set", "Display:FrameRate=5000", "Display:FrameRate", "must be from 0 to 1000, found 5000")]
    [InlineData("--set", "Attribution:Mode=1", "Attribution:Mode", "needs Disabled or Mock")]
    [InlineData("--set", "Links:StoreUrl=file:///etc/passwd", "Links:StoreUrl", "absolute http or https")]
    [InlineData("--set", "Feedback:Password=pa55", "Feedback:Password", "a secret is not taken from the command line")]
    [InlineData("--set", "Analytics:EventsUrl=ftp://maker:pa55@127.0.0.1/e", "Analytics:EventsUrl", "found \"ftp://***@127.0.0.1/e\"")]
    [InlineData("file", "{ \"Ads\": { \"FillRate\": \"lots\" } }", "Ads:FillRate", "needs a number")]
    [InlineData("file", "{ \"Ads\": { \"FillRate\": 1.5 } }", "Ads:FillRate", "must be from 0 to 1")]
    [InlineData("file", "{ \"Adverts\": { \"FillRate\": 1 } }", "Adverts:FillRate", "unknown setting (the sections are")]
    [InlineData("file", "{ \"Ads\": { \"FillRate\": ", "", "not a valid JSON object")]
    [InlineData("variable", "Feedback__SmtpPort=0", "Feedback:SmtpPort", "must be from 1 to 65535")]
    [InlineData("variable", "Ads_FillRate=1", "Ads_FillRate", "two underscores")]
    public void A_bad_setting_names_the_key_the_source_and_the_fault(string where, string given, string key, string fault)
    {
        string[] sets = [];
        switch (where)
        {
            case "file":
                File.WriteAllText(UserFile, given);
                break;
            case "variable":
                // Splits at the first equals sign: "Feedback__SmtpPort=0" becomes the name
                // Feedback__SmtpPort and the value 0.
                Variable(given[..given.IndexOf('=')], given[(given.IndexOf('=') + 1)..]);
                break;
            default:
                sets = [given];
                break;
        }

        var e = Assert.Throws<SettingsException>(() => Resolve(sets));

        Assert.Equal(key, e.Key);
        Assert.Contains(fault, e.Message);
        // The user must be able to find the bad value, so the message has to hold the file's full
        // path, the variable's name with its prefix, or the flag.
        var source = where switch
        {
            "file" => UserFile,
            "variable" => _prefix + given[..given.IndexOf('=')],
            _ => "--set",
        };
        Assert.Contains(source, e.Message);
        Assert.DoesNotContain("pa55", e.Message);
        // Messages stay on one line, even for the row whose JSON cannot be parsed.
        Assert.DoesNotContain("\n", e.Message);
    }

    [Fact]
    public void Variables_without_a_section_and_key_are_not_settings_and_never_reach_the_binder()
    {
        Variable("SCREENSHOTS", "/tmp/x");
        Variable("BENCH_TRACE", "1");

        // Another program's RUMBO_GAME, a bare section in any case, even one holding a password.
        Variable("GAME", "x");
        Variable("ads", "1");
        Variable("Feedback", "pa55");

        var settings = Resolve();

        Assert.Empty(settings.Overridden);
        Assert.Equal(Authored.Ads, settings.Settings.Ads);
        Assert.False(settings.Settings.Feedback.Password.HasValue);
    }

    [Theory]
    [InlineData("folder", "the file is a directory, not a file")]
    [InlineData("pipe", "the file is not a regular file (a device, a pipe or a socket)")]
    [InlineData("endless", "the file is not a regular file (a device, a pipe or a socket)")]
    [InlineData("sparse", "the file is larger than the limit of 1,048,576 bytes")]
    [InlineData("latin-1", "the file is not valid UTF-8 (a bad byte at offset 59, line 2)")]
    public void A_settings_file_that_is_not_a_small_regular_UTF8_file_is_refused_at_once_in_one_line(string kind, string fault)
    {
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(UserFile);
                break;
            case "pipe":
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [UserFile]))
                {
                    mkfifo.WaitForExit();
                }

                break;
            case "endless":
                File.CreateSymbolicLink(UserFile, "/dev/zero");
                break;
            case "sparse":
                using (var file = File.Create(UserFile))
                {
                    file.SetLength(2L << 30);
                }

                break;
            default:
                // "pa55é" written in Latin-1: the é is a byte UTF-8 does not allow there.
                File.WriteAllBytes(UserFile, [.. "{ \"Ads\": { \"AppKey\": \"k\" },\n\"Feedback\": { \"Password\": \"pa55"u8, 0xE9, .. "\" } }"u8]);
                break;
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var e = Assert.Throws<SettingsException>(() => Resolve());

        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.Equal($"The settings file {UserFile}: {fault}", e.Message);
    }
}
