/*
 * Runs the built collector as a child process and gathers what it prints. StartAsync goes through
 * the private constructor, which starts the process, and hands the object out only once Printed
 * has seen the line that announces listening. Output arrives on background threads while tests
 * read it, so both sides lock the same text. A test then ends the process with Kill, Stop or
 * Dispose.
 */
using System.Diagnostics;
using System.Globalization;

namespace Rumbo.Collector.Tests.Support;

/// <summary>The built collector as a process of its own, so that a test can kill it as a machine would.</summary>
public sealed class CollectorProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Without this option the code awaiting in StartAsync could resume inside the output callback
    /// and hold up further reading.
    /// </summary>
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly System.Text.StringBuilder _printed = new();

    private CollectorProcess(int port, IEnumerable<string> store)
    {
        Port = port;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(CollectorCommandLine).Assembly.Location);
        foreach (var arg in (string[])["--port", port.ToString(CultureInfo.InvariantCulture), "--progress", "1", .. store])
        {
            start.ArgumentList.Add(arg);
        }

        _process = new Process { StartInfo = start };
        // The handlers are attached before reading begins, so that no early line is lost. Only
        // standard output can signal listening; a null line marks the end of a stream and counts
        // as false.
        _process.OutputDataReceived += (_, line) => Printed(line.Data, line.Data?.StartsWith("Collecting on", StringComparison.Ordinal) == true);
        _process.ErrorDataReceived += (_, line) => Printed(line.Data, false);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    public Uri Url => new($"http://127.0.0.1:{Port}{CollectorServer.PATH}");

    public string Output
    {
        get
        {
            lock (_printed)
            {
                return _printed.ToString();
            }
        }
    }

    /// <summary>Starts the collector and waits until it listens.</summary>
    public static async Task<CollectorProcess> StartAsync(int port, params string[] store)
    {
        var process = new CollectorProcess(port, store);
        // Watching for the exit as well makes a collector that dies at startup fail at once, not
        // after 30 seconds.
        var started = await Task.WhenAny(process._listening.Task, process._process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(30)));
        if (started != process._listening.Task)
        {
            var output = process.Output;
            process.Dispose();
            throw new InvalidOperationException("the collector did not start listening: " + output);
        }

        return process;
    }

    /// <summary>SIGKILL: no flush, no goodbye.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>SIGTERM, and waits for a clean stop.</summary>
    public int Stop()
    {
        using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        if (!_process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            Kill();
        }

        // The overload without a timeout also waits until both redirected streams have ended, so
        // Output is complete when the exit code is returned. After the fallback to Kill, that code
        // is the killed process's.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private void Printed(string? line, bool listening)
    {
        if (line == null)
        {
            return;
        }

        lock (_printed)
        {
            _printed.AppendLine(line);
        }

        if (listening)
        {
            _listening.TrySetResult();
        }
    }
}
