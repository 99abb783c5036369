using System.Diagnostics;

namespace Rumbo.App.Tests.Support;

/// <summary>
/// An openbox window manager on the test's display for as long as this lives (a bare X server cannot minimise
/// a window). Only the process started here is ended.
/// </summary>
public sealed class WindowManager : IDisposable
{
    private readonly Process _process;

    public WindowManager()
    {
        var start = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--sm-disable");
        start.ArgumentList.Add("--replace");
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();

        // Running once it has claimed the screen: the root window then names the manager's check window.
        // (A manager ended earlier leaves that property behind, so openbox is given a moment in any case.)
        Thread.Sleep(500);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (DateTime.UtcNow < deadline && !_process.HasExited && Tools.IsInstalled("xprop"))
        {
            if (Tools.Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
            {
                break;
            }

            Thread.Sleep(100);
        }

        if (_process.HasExited)
        {
            throw new InvalidOperationException($"openbox ended at once with {_process.ExitCode}.");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
