using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Rumbo.Collector.Tests.Support;

/// <summary>
/// Debian's Chromium, headless, as a maker's browser would open a page: a fresh profile each time, nothing
/// fetched of its own (no updates, no sync, no background traffic). Found on the PATH, or at the path in
/// <see cref="VARIABLE"/>.
/// </summary>
public static class Chromium
{
    public const string VARIABLE = "RUMBO_TEST_CHROMIUM";

    private static readonly TimeSpan TIMEOUT = TimeSpan.FromSeconds(90);

    /// <summary>The browser's path, or null on a machine without one.</summary>
    public static string? Path { get; } = Find();

    /// <summary>The page's DOM after it loaded, as the browser serialises it.</summary>
    public static string DumpDom(string url) => Run(["--dump-dom", url]);

    /// <summary>A PNG of the page in a window of this size.</summary>
    public static byte[] Screenshot(string url, int width, int height)
    {
        var file = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rumbo-dashboard-{Guid.NewGuid():N}.png");
        try
        {
            Run(["--hide-scrollbars", $"--window-size={width},{height}", $"--screenshot={file}", url]);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }

    private static string Run(IEnumerable<string> args)
    {
        var profile = Directory.CreateTempSubdirectory("rumbo-chromium-");
        try
        {
            var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("no Chromium on this machine"))
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in (string[])["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", $"--user-data-dir={profile.FullName}"])
            {
                start.ArgumentList.Add(arg);
            }

            // Its sandbox refuses to start as root; anyone else keeps it.
            if (geteuid() == 0)
            {
                start.ArgumentList.Add("--no-sandbox");
            }

            foreach (var arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            using var browser = Process.Start(start)!;
            var output = browser.StandardOutput.ReadToEndAsync();
            var errors = browser.StandardError.ReadToEndAsync();
            if (!browser.WaitForExit(TIMEOUT))
            {
                browser.Kill(entireProcessTree: true);
                browser.WaitForExit();
                throw new TimeoutException($"Chromium did not finish within {TIMEOUT.TotalSeconds:N0} s: {errors.Result}");
            }

            browser.WaitForExit();
            if (browser.ExitCode != 0)
            {
                throw new InvalidOperationException($"Chromium ended with {browser.ExitCode}: {errors.Result}");
            }

            return output.Result;
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    private static string? Find()
    {
        if (Environment.GetEnvironmentVariable(VARIABLE) is { Length: > 0 } set)
        {
            return File.Exists(set) ? set : null;
        }

        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (var name in (string[])["chromium", "chromium-browser"])
            {
                var candidate = System.IO.Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    [DllImport("libc")]
    private static extern uint geteuid();
}

/// <summary>A test that opens a page in Chromium, and a PostgreSQL server where it asks for one: skipped, with the reason, without them.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute(bool postgres = false)
    {
        if (Chromium.Path == null)
        {
            Skip = $"needs Chromium: Debian's package chromium on the PATH, or its path in {Chromium.VARIABLE}";
        }
        else if (postgres && PostgresDatabase.Server == null)
        {
            Skip = $"needs a PostgreSQL server: set {PostgresDatabase.VARIABLE} to its connection string (.ci/run starts a throw-away one)";
        }
    }
}
