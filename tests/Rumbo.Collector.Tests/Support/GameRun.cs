/*
 * Starts the built game under the dotnet host, lets it play itself headless, and returns what it
 * wrote to standard output. Autoplay finds the game's assembly through AppDirectory and the host
 * through DotnetHost, then gives the child a cleaned environment and a temporary data folder. A
 * missing build, a timeout or a non-zero exit code becomes an exception, the last two carrying the
 * game's output, and the data folder is deleted however the run ends.
 */
using System.Diagnostics;
using System.Reflection;

namespace Rumbo.Collector.Tests.Support;

/// <summary>The built game as a child process, headless, playing itself and posting its events to a collector.</summary>
public static class GameRun
{
    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(120);

    /// <summary>Plays <paramref name="minutes"/> game minutes of autoplay on a fresh data folder; answers the game's output.</summary>
    public static string Autoplay(Uri eventsUrl, double minutes)
    {
        var app = Path.Combine(AppDirectory(), "Rumbo.App.dll");
        if (!File.Exists(app))
        {
            throw new FileNotFoundException($"The game is not built at {app}; build the solution first.");
        }

        var data = Directory.CreateTempSubdirectory("rumbo-dashboard-game-");
        try
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = Path.GetDirectoryName(app)!,
            };
            // The game reads no settings of the machine it runs on, only the collector's address.
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(data.FullName, "no-config");
            // Inherited settings such as RUMBO_Analytics__EventsUrl go, while names without a
            // double underscore, like RUMBO_TEST_POSTGRES, stay. This must come before the
            // collector's address is set, or that would be removed too. The list is a copy,
            // because the loop changes the collection it was read from.
            foreach (var name in start.Environment.Keys.Where(static n => n.StartsWith("RUMBO_", StringComparison.OrdinalIgnoreCase) && n.Contains("__", StringComparison.Ordinal)).ToList())
            {
                start.Environment.Remove(name);
            }

            start.Environment["RUMBO_Analytics__EventsUrl"] = eventsUrl.ToString();
            // The invariant culture keeps 1.5 minutes as "1.5" on a machine that would write
            // "1,5".
            foreach (var arg in (string[])[app, "--headless", "--autoplay", minutes.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data.FullName])
            {
                start.ArgumentList.Add(arg);
            }

            using var game = Process.Start(start)!;
            // Both streams are read while the game runs: a child that fills an unread pipe blocks,
            // and would then only end by the timeout.
            var output = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            if (!game.WaitForExit(TIMEOUT))
            {
                game.Kill(entireProcessTree: true);
                game.WaitForExit();
                throw new TimeoutException($"The game did not end within {TIMEOUT.TotalSeconds:N0} s: {output.Result} {errors.Result}");
            }

            game.WaitForExit();
            if (game.ExitCode != 0)
            {
                throw new InvalidOperationException($"The game ended with {game.ExitCode}: {output.Result} {errors.Result}");
            }

            return output.Result;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private static string DotnetHost()
    {
        // The dotnet command line sets this variable for the processes it starts, so the game runs
        // on the same host as the tests. Failing that, the current process serves if it is dotnet
        // itself; a test runner with its own executable falls through to the dotnet on the PATH.
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    // The game's own output folder, built in the configuration of these tests.
    private static string AppDirectory()
    {
        var configuration = typeof(GameRun).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test's output folder to the one holding the solution file; above the
        // root Parent is null, which ends the loop.
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Rumbo.slnx")))
        {
            directory = directory.Parent;
        }

        if (directory == null)
        {
            throw new DirectoryNotFoundException($"No Rumbo.slnx above {AppContext.BaseDirectory}.");
        }

        // The last part is the name of the tests' own output folder, so the game must be built for
        // the same target framework under the same folder name.
        return Path.Combine(directory.FullName, "src", "Rumbo.App", "bin", configuration, new DirectoryInfo(AppContext.BaseDirectory).Name);
    }
}
