namespace Rumbo.Services.Shell;

/// <summary>Starts a program by its absolute path with a list of arguments, never through a shell.</summary>
internal interface IProcessStarter
{
    /// <summary>Whether the program exists and may be started.</summary>
    bool Exists(string path);

    void Start(string path, IReadOnlyList<string> arguments);
}
