using Rumbo.Data;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Hosting;

/// <summary>The executable's settings: the build's values from its data, under the user's file, variables and flags.</summary>
public static class AppSettings
{
    /// <summary>The effective settings, or a one-line reason why the game cannot start with them.</summary>
    public static EffectiveSettings Resolve(AppOptions options)
    {
        var authored = ContentLoader.LoadServices(options.ContentDirectory);
        return SettingsLayer.Resolve(new SettingsInputs
        {
            Authored = authored,
            AuthoredFile = Path.Combine(options.ContentDirectory, ContentLoader.SERVICES_FILE),
            UserFile = UserSettingsFile.DefaultPath(),
            Sets = options.Sets,
            DebugFlag = options.Debug,
        });
    }

    /// <summary>
    /// A replay's settings: the build's values with only the changes the recording names, so the player's file
    /// and variables of the machine that replays cannot make it run otherwise.
    /// </summary>
    public static EffectiveSettings ResolveRecorded(AppOptions options, IReadOnlyList<string> recorded) =>
        SettingsLayer.Resolve(new SettingsInputs
        {
            Authored = ContentLoader.LoadServices(options.ContentDirectory),
            AuthoredFile = Path.Combine(options.ContentDirectory, ContentLoader.SERVICES_FILE),
            UserFile = null,
            EnvironmentPrefix = REPLAY_VARIABLES,
            Sets = recorded,
        });

    // A prefix no variable has: a replay reads no settings from the environment.
    private const string REPLAY_VARIABLES = "RUMBO_REPLAY_READS_NO_VARIABLES_";

    /// <summary>--print-settings: every setting with its value and source on standard output; exit code 1 if they are broken.</summary>
    public static int Print(AppOptions options, TextWriter output, TextWriter error)
    {
        EffectiveSettings settings;
        try
        {
            settings = Resolve(options);
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            error.WriteLine("Rumbo could not start: " + e.Message.ReplaceLineEndings(" ").Trim());
            return ExitCodes.START_FAILED;
        }

        output.WriteLine($"Settings (later sources win: {ContentLoader.SERVICES_FILE} < {settings.UserFile} < RUMBO_Section__Key < --set):");
        foreach (var line in settings.Lines())
        {
            output.WriteLine(line);
        }

        return ExitCodes.OK;
    }
}
