using System.Diagnostics;
using Rumbo.Engine.Raylib.Text;

namespace Rumbo.App.Tests.Text;

/// <summary>The font lookup's helper process is bounded in time and cannot stall on its error stream.</summary>
public sealed class FontFinderTests
{
    private static readonly TimeSpan WAIT = TimeSpan.FromSeconds(2);

    [Fact]
    public void A_helper_that_never_ends_is_killed_after_the_wait()
    {
        var clock = Stopwatch.StartNew();

        var output = FontFinder.RunBounded("sh", ["-c", "sleep 30; echo /late.ttf"], WAIT);

        Assert.Null(output);
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 10);
    }

    [Fact]
    public void A_helper_that_floods_its_error_stream_still_answers()
    {
        // Far more than a pipe holds: unread, the helper would block on it for ever.
        var output = FontFinder.RunBounded("sh", ["-c", "head -c 1000000 /dev/zero | tr '\\0' x >&2; printf /font.ttf"], WAIT);

        Assert.Equal("/font.ttf", output);
    }

    [Fact]
    public void A_missing_helper_or_a_failing_one_answers_nothing()
    {
        Assert.Null(FontFinder.RunBounded("no-such-program-rumbo", [], WAIT));
        Assert.Null(FontFinder.RunBounded("sh", ["-c", "echo /x.ttf; exit 3"], WAIT));
    }
}
