using System.Diagnostics;
using System.Text;
using Rumbo.Engine.Persistence;

namespace Rumbo.PrefsWriter.Shared;

/// <summary>
/// One durability trial: start the writer on an empty directory, wait until it reports that it is saving,
/// let it run for a given time, kill it with SIGKILL and open the store it left behind.
/// </summary>
internal static class KillTrial
{
    public const string READY_LINE = "saving";

    private static readonly TimeSpan START_TIMEOUT = TimeSpan.FromSeconds(60);

    /// <summary>The dotnet host to run the writer with: the one the SDK names, else the one on the path.</summary>
    public static string DotnetHost()
    {
        var sdkHost = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(sdkHost) && File.Exists(sdkHost))
        {
            return sdkHost;
        }

        var self = Environment.ProcessPath;
        return self != null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    public static TrialOutcome Run(string dotnetHost, string writerDll, string directory, TimeSpan killAfter, out string detail)
    {
        Directory.CreateDirectory(directory);
        var start = new ProcessStartInfo(dotnetHost)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(writerDll);
        start.ArgumentList.Add(directory);

        using var writer = Process.Start(start);
        if (writer == null)
        {
            detail = "the writer did not start";
            return TrialOutcome.WriterFailed;
        }

        // Drained in the background so a chatty writer never blocks on a full pipe; kept to explain a failure.
        var errors = new StringBuilder();
        writer.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        writer.BeginErrorReadLine();

        if (!WaitForReadyLine(writer))
        {
            KillAndWait(writer);
            detail = "the writer never reported that it was saving: " + ErrorText(errors);
            return TrialOutcome.WriterFailed;
        }

        Wait(killAfter);
        if (writer.HasExited)
        {
            writer.WaitForExit();
            detail = $"the writer stopped by itself with exit code {writer.ExitCode}: " + ErrorText(errors);
            return TrialOutcome.WriterFailed;
        }

        KillAndWait(writer);
        return Check(directory, out detail);
    }

    /// <summary>Opens the store in <paramref name="directory"/> and checks that it holds one whole record.</summary>
    public static TrialOutcome Check(string directory, out string detail)
    {
        var newestPresent = File.Exists(Path.Combine(directory, PreferenceStore.FILE_NAME));
        var store = PreferenceStore.Open(directory);
        if (!WriterRecord.TryCheck(store, out var n, out var problem))
        {
            detail = problem;
            return TrialOutcome.Torn;
        }

        if (Directory.GetFiles(directory, "*.corrupt-*").Length > 0)
        {
            detail = $"record {n} was read but a damaged file was moved aside";
            return TrialOutcome.Torn;
        }

        detail = $"record {n}";
        return newestPresent ? TrialOutcome.Newest : TrialOutcome.Previous;
    }

    private static string ErrorText(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.ToString().Trim();
        }
    }

    private static bool WaitForReadyLine(Process writer)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var line = writer.StandardOutput.ReadLineAsync();
            var remaining = START_TIMEOUT - deadline.Elapsed;
            if (remaining <= TimeSpan.Zero || !line.Wait(remaining) || line.Result == null)
            {
                return false;
            }

            if (line.Result == READY_LINE)
            {
                return true;
            }
        }
    }

    // Sleeps most of the time and spins the last millisecond, so the kill lands close to the chosen moment
    // without a busy core per running trial.
    private static void Wait(TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        var sleep = duration - TimeSpan.FromMilliseconds(1);
        if (sleep > TimeSpan.Zero)
        {
            Thread.Sleep(sleep);
        }

        var spinner = new SpinWait();
        while (clock.Elapsed < duration)
        {
            spinner.SpinOnce(sleep1Threshold: -1);
        }
    }

    private static void KillAndWait(Process writer)
    {
        try
        {
            // On Linux and macOS this is SIGKILL: no handler, no flush, no finally block runs in the writer.
            writer.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        writer.WaitForExit();
    }
}
