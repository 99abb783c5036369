/*
 * Looks up and runs external programs for the tests. IsInstalled searches the PATH folders for a
 * file of that exact name, and Run turns a timeout or a non-zero exit code into an exception, so a
 * returned string means the program succeeded.
 */
using System.Diagnostics;

namespace Rumbo.App.Tests.Support;

/// <summary>The desktop programs some window tests run (xdotool, openbox).</summary>
public static class Tools
{
    public static bool IsInstalled(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(Path.PathSeparator).Any(dir => File.Exists(Path.Combine(dir, program)));
    }

    /// <summary>Runs a program to its end and answers its standard output, trimmed; throws when it fails.</summary>
    public static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both streams are drained while the program runs; otherwise a full pipe would block it
        // until the timeout.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not end within 30 s.");
        }

        if (process.ExitCode != 0)
        {
            // Standard error is reported only here; after a success it is dropped.
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed with {process.ExitCode}: {error.Result}");
        }

        return output.Result.Trim();
    }
}
