using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Rumbo.App.Tests.Support;

/// <summary>The built game executable, started as a child process the way a player or a script would.</summary>
public sealed class AppProcess : IDisposable
{
    private const int SIGTERM = 15;

    /// <summary>A configuration folder that never exists, so a child finds no user settings file.</summary>
    public static readonly string NO_CONFIG_HOME = Path.Combine(Path.GetTempPath(), "rumbo-tests-no-config");

    private readonly Process _process;
    private readonly Task<string> _stdout;
    private readonly Task<string> _stderr;

    private AppProcess(Process process)
    {
        _process = process;
        _stdout = process.StandardOutput.ReadToEndAsync();
        _stderr = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The game's own output folder for the configuration these tests were built in.</summary>
    public static string AppDirectory { get; } = FindAppDirectory();

    public static string AppDll => Path.Combine(AppDirectory, "Rumbo.App.dll");

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public static AppProcess Start(params string[] args) => Start(null, args);

    /// <summary>The contact-sheet tool's output folder, built beside the game in the same configuration.</summary>
    public static string LookSheetDll => Path.Combine(
        AppDirectory.Replace(Path.Combine("src", "Rumbo.App"), Path.Combine("tools", "Rumbo.LookSheet"), StringComparison.Ordinal),
        "Rumbo.LookSheet.dll");

    /// <summary>Runs the contact-sheet tool (one window, in its own process) to its end.</summary>
    public static AppResult RunLookSheet(TimeSpan timeout, params string[] args)
    {
        if (!File.Exists(LookSheetDll))
        {
            throw new FileNotFoundException($"The contact-sheet tool is not built at {LookSheetDll}; build tests/Rumbo.App.Tests, which builds it.");
        }

        using var tool = Start(null, LookSheetDll, args);
        return tool.WaitForExit(timeout);
    }

    /// <summary>Starts the game with some environment variables changed (a null value removes one).</summary>
    public static AppProcess Start(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        if (!File.Exists(AppDll))
        {
            throw new FileNotFoundException($"The game is not built at {AppDll}; build tests/Rumbo.App.Tests, which builds it.");
        }

        return Start(environment, AppDll, args);
    }

    private static AppProcess Start(IReadOnlyDictionary<string, string?>? environment, string dll, string[] args)
    {

        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppDirectory,
        };
        // The child reads no settings of the machine it runs on: no settings file of the user running the tests,
        // no RUMBO_Section__Key variable of theirs. A test that wants some gives them itself.
        start.Environment["XDG_CONFIG_HOME"] = NO_CONFIG_HOME;
        foreach (var name in start.Environment.Keys.Where(static n => n.StartsWith("RUMBO_", StringComparison.OrdinalIgnoreCase) && n.Contains("__", StringComparison.Ordinal)).ToList())
        {
            start.Environment.Remove(name);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        start.ArgumentList.Add(dll);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return new AppProcess(Process.Start(start)!);
    }

    /// <summary>Runs the game to its end and answers its exit code and output.</summary>
    public static AppResult Run(TimeSpan timeout, params string[] args)
    {
        using var app = Start(args);
        return app.WaitForExit(timeout);
    }

    public AppResult WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            throw new TimeoutException($"The game did not end within {timeout.TotalSeconds:N0} s. Output: {_stdout.Result} {_stderr.Result}");
        }

        return new AppResult(_process.ExitCode, _stdout.Result, _stderr.Result);
    }

    /// <summary>Asks the game to end, as a session manager or Ctrl+C would.</summary>
    public void Terminate()
    {
        if (kill(_process.Id, SIGTERM) != 0)
        {
            throw new InvalidOperationException($"Could not signal the game: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    internal static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }

        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }

    private static string FindAppDirectory()
    {
        var configuration = typeof(AppProcess).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var directory = new DirectoryInfo(AppContext.BaseDirectory);
        while (directory != null && !File.Exists(Path.Combine(directory.FullName, "Rumbo.slnx")))
        {
            directory = directory.Parent;
        }

        if (directory == null)
        {
            throw new DirectoryNotFoundException($"No Rumbo.slnx above {AppContext.BaseDirectory}.");
        }

        var framework = new DirectoryInfo(AppContext.BaseDirectory).Name;
        return Path.Combine(directory.FullName, "src", "Rumbo.App", "bin", configuration, framework);
    }
}
