namespace Rumbo.Engine.Files;

/// <summary>What stands at a path.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A device, a pipe or a socket: nothing a game file may be.</summary>
    Special,
}
