using Rumbo.Services.Shell;

namespace Rumbo.Tests.Shell;

/// <summary>Records the programs the game would start, and starts none.</summary>
public sealed class RecordingStarter : IProcessStarter
{
    public bool OpenerExists { get; set; } = true;

    public List<(string Path, string[] Arguments)> Started { get; } = new();

    public bool Exists(string path) => OpenerExists;

    public void Start(string path, IReadOnlyList<string> arguments) => Started.Add((path, arguments.ToArray()));
}
