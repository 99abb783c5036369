namespace Rumbo.App.Tests.Support;

/// <summary>
/// The tests that open a window: they share the display, its focus and its window manager, so they run one at a
/// time, after the tests that run in parallel.
/// </summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string NAME = "Window";
}
