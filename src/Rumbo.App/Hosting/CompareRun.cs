/*
 * Plays two content folders in child processes and compares their reports. Run settles one seed,
 * starts both children before waiting on either, and then waits for each process and for the task
 * Forward made to copy its output. Only when both ended well does it read the two reports, print
 * the table and draw the charts. Names, folders and runs share one index, so 0 is A throughout.
 */
using System.Diagnostics;
using System.Globalization;
using Newtonsoft.Json;
using Rumbo.Autoplay;
using Rumbo.Charts;

namespace Rumbo.App.Hosting;

/// <summary>
/// Two content folders played side by side: each is an autoplay of this same executable in a process of its
/// own (so nothing one game leaves in the process reaches the other) on the same seed, with its data folder,
/// log, console output and report kept under <c>DIR/runs/a</c> and <c>DIR/runs/b</c>. The two reports are then
/// drawn on the same axes with the table of their differences, which is printed too.
/// </summary>
public static class CompareRun
{
    public static readonly IReadOnlyList<string> NAMES = ["A", "B"];

    public const string REPORT_FILE = "report.json";

    /// <summary>
    /// CompareDirectories, PlotDirectory and AutoplayMinutes must be set; the command line's rules
    /// see to that for --compare, and a caller building AppOptions by hand has to do the same.
    /// </summary>
    public static int Run(AppOptions options, TextWriter output, TextWriter error)
    {
        var folders = options.CompareDirectories!;
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                error.WriteLine($"--compare: the content folder {folder} does not exist.");
                return ExitCodes.START_FAILED;
            }
        }

        // Chosen once, before either child starts, so both get the same number; it is printed so
        // that a later --seed can repeat the comparison.
        var seed = options.Seed ?? Random.Shared.Next();
        var minutes = options.AutoplayMinutes!.Value;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Comparing {minutes} game minutes of autoplay on seed {seed}: A = {folders[0]}, B = {folders[1]}"));

        var runs = new List<(string Folder, string Report, Process? Process, Task Copy)>();
        try
        {
            for (var i = 0; i < NAMES.Count; i++)
            {
                var runDirectory = Path.Combine(options.PlotDirectory!, "runs", NAMES[i].ToLowerInvariant());
                Directory.CreateDirectory(runDirectory);
                var report = Path.Combine(runDirectory, REPORT_FILE);
                // A report left from an earlier comparison in the same folder must go, or it could
                // be read as this run's result. File.Delete does nothing when there is no such
                // file.
                File.Delete(report);
                var process = Start(options, folders[i], runDirectory, report, seed);
                runs.Add((runDirectory, report, process, Forward(process, NAMES[i], Path.Combine(runDirectory, "console.txt"), output)));
            }

            var failed = false;
            for (var i = 0; i < runs.Count; i++)
            {
                var (directory, _, process, copy) = runs[i];
                process!.WaitForExit();
                // The process can exit while its last lines are still in the pipes; the copy ends
                // once both streams are finished with and the console file is closed.
                copy.Wait();
                if (process.ExitCode != ExitCodes.OK)
                {
                    error.WriteLine($"The autoplay of {folders[i]} ended with exit code {process.ExitCode}; its log is in {directory}.");
                    failed = true;
                }
            }

            if (failed)
            {
                return ExitCodes.START_FAILED;
            }

            var charted = new List<ChartRun>();
            for (var i = 0; i < runs.Count; i++)
            {
                var report = JsonConvert.DeserializeObject<AutoplayReport>(File.ReadAllText(runs[i].Report));
                // A file holding nothing or the JSON text null gives null here; a missing file
                // throws instead and ends in the catch below.
                if (report == null)
                {
                    error.WriteLine($"The autoplay of {folders[i]} wrote no report.");
                    return ExitCodes.OUTPUT_FAILED;
                }

                charted.Add(new ChartRun(NAMES[i], report, folders[i]));
            }

            PrintTable(ComparisonTable.Rows(charted[0].Report, charted[1].Report), output);
            return AutoplayPlot.TryWrite(charted, options.PlotDirectory!, output) ? ExitCodes.OK : ExitCodes.OUTPUT_FAILED;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or System.ComponentModel.Win32Exception)
        {
            error.WriteLine($"--compare could not run: {e.Message}");
            return ExitCodes.START_FAILED;
        }
        finally
        {
            foreach (var (_, _, process, _) in runs)
            {
                // After a normal run both have exited and are only disposed; killing matters when
                // an exception leaves a child running, for example when the second fails to start
                // after the first.
                if (process is { HasExited: false })
                {
                    process.Kill(entireProcessTree: true);
                }

                process?.Dispose();
            }
        }
    }

    private static Process Start(AppOptions options, string content, string dataDirectory, string report, int seed)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };

        // Run through the dotnet host, the program is this assembly, not the host.
        if (string.Equals(Path.GetFileNameWithoutExtension(Environment.ProcessPath), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            start.ArgumentList.Add(typeof(CompareRun).Assembly.Location);
        }

        // "R" with the invariant culture writes 2.5 as "2.5" under any regional settings, which is
        // the form the child's --autoplay parser reads. No --compare or --plot is passed, so the
        // child plays a single run and starts no further ones.
        foreach (var argument in new[]
        {
            "--headless", "--autoplay", options.AutoplayMinutes!.Value.ToString("R", CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--content", content, "--data-dir", dataDirectory, "--report", report,
        })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var set in options.Sets)
        {
            start.ArgumentList.Add("--set");
            start.ArgumentList.Add(set);
        }

        return Process.Start(start) ?? throw new IOException("the autoplay process did not start");
    }

    // Everything a run prints goes to its console file; its progress lines are also shown, marked with the run's name.
    private static Task Forward(Process process, string name, string path, TextWriter output)
    {
        var file = new StreamWriter(path);
        // Both pumps write to one StreamWriter, which is not thread-safe. The shared output is
        // locked on itself instead, because the other run's pumps use a different gate.
        var gate = new object();

        async Task Pump(StreamReader reader, bool progress)
        {
            while (await reader.ReadLineAsync().ConfigureAwait(false) is { } line)
            {
                lock (gate)
                {
                    file.WriteLine(line);
                }

                if (progress && line.StartsWith("Autoplay: ", StringComparison.Ordinal))
                {
                    lock (output)
                    {
                        output.WriteLine($"{name}: {line}");
                    }
                }
            }
        }

        // Both streams are read at once, since a child blocks when a pipe nobody reads fills up.
        return Task.WhenAll(Pump(process.StandardOutput, true), Pump(process.StandardError, false))
            .ContinueWith(_ => file.Dispose(), TaskScheduler.Default);
    }

    private static void PrintTable(IReadOnlyList<ComparisonRow> rows, TextWriter output)
    {
        if (rows.Count == 0)
        {
            output.WriteLine("Neither run reached 10 game minutes or a second stage: nothing to compare at the table's minutes.");
            return;
        }

        // Max throws on an empty list, so the check for no rows has to come first. The header and
        // the rows use the same width and the same 14-character columns to stay aligned.
        var width = Math.Max(4, rows.Max(row => row.What.Length));
        output.WriteLine($"{"".PadRight(width)}  {"A",14}  {"B",14}  {"B - A",14}");
        foreach (var row in rows)
        {
            output.WriteLine($"{row.What.PadRight(width)}  {ChartPage.Number(row.A),14}  {ChartPage.Number(row.B),14}  {ChartPage.Number(row.Difference),14}{(row.Differs ? "  *" : "")}");
        }
    }
}
