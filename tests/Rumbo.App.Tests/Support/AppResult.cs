namespace Rumbo.App.Tests.Support;

/// <summary>How a run of the game ended.</summary>
public sealed record AppResult(int ExitCode, string StandardOutput, string StandardError)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{StandardOutput}\n--- stderr\n{StandardError}";
}
