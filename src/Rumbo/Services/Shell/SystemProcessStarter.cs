using System.Diagnostics;

namespace Rumbo.Services.Shell;

/// <summary>Starts the program directly: no shell reads the arguments, so none of them can become a command.</summary>
internal sealed class SystemProcessStarter : IProcessStarter
{
    public static readonly SystemProcessStarter Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public void Start(string path, IReadOnlyList<string> arguments)
    {
        var start = new ProcessStartInfo(path) { UseShellExecute = false };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start);
    }
}
