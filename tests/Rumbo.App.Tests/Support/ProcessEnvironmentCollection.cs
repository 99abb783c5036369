namespace Rumbo.App.Tests.Support;

/// <summary>
/// Tests that set this process's environment, which every child process started meanwhile would inherit: they run
/// one at a time, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string NAME = "Process environment";
}
