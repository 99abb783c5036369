/*
 * Feeds signal contexts straight to the handler, with a counter and a list in place of quitting
 * and ending the process, so no real signal is sent.
 */
using System.Runtime.InteropServices;
using Rumbo.App.Hosting;

namespace Rumbo.App.Tests.Hosting;

public sealed class QuitSignalsTests
{
    [Theory]
    [InlineData(PosixSignal.SIGTERM, 143)]
    [InlineData(PosixSignal.SIGINT, 130)]
    public void The_first_signal_asks_the_game_to_quit_and_a_second_ends_it_at_once(PosixSignal signal, int code)
    {
        var quits = 0;
        var ended = new List<int>();
        using var signals = new QuitSignals(() => quits++, ended.Add);

        var first = new PosixSignalContext(signal);
        signals.OnSignal(first);

        Assert.Equal(1, quits);
        Assert.Empty(ended);
        // Cancelling stops the runtime's default handling, which would end the process before the
        // game could quit.
        Assert.True(first.Cancel);

        signals.OnSignal(new PosixSignalContext(signal));

        Assert.Equal(1, quits);
        // The code is 128 plus the signal's number: 143 for SIGTERM (15), 130 for SIGINT (2).
        Assert.Equal([code], ended);
    }
}
