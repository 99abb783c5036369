using System.Globalization;
using System.Text;
using Rumbo.Collector.Intake;

namespace Rumbo.Collector;

/// <summary>
/// Everything the collector prints, escaped (client texts can carry control characters) and under one lock.
/// Events are printed only when verbose; problems are printed up to a few per progress period, and the rest are
/// counted in the next progress line, so a flood of bad requests cannot flood the terminal.
/// </summary>
public sealed class CollectorOutput(TextWriter writer, bool verbose)
{
    private const int PROBLEMS_PER_PERIOD = 20;

    private readonly Lock _gate = new();
    private int _problems;
    private int _unprinted;

    public bool Verbose { get; } = verbose;

    public void Line(string text)
    {
        lock (_gate)
        {
            writer.WriteLine(TerminalText.Escape(text));
            writer.Flush();
        }
    }

    public void Problem(string text)
    {
        lock (_gate)
        {
            if (!Verbose && _problems >= PROBLEMS_PER_PERIOD)
            {
                _unprinted++;
                return;
            }

            _problems++;
            writer.WriteLine(TerminalText.Escape(text));
            writer.Flush();
        }
    }

    public void Event(CollectedEvent collected, bool stored) => Line(EventLine(collected) + (stored ? "" : "  (repeated delivery, kept once)"));

    /// <summary>Name, session, event id, then the event's own properties as they came (unescaped).</summary>
    public static string EventLine(CollectedEvent collected)
    {
        var text = new StringBuilder().Append(collected.Name).Append("  session ").Append(collected.Session).Append("  event ").Append(collected.EventId);
        foreach (var (key, value) in collected.OwnProperties)
        {
            text.Append("  ").Append(key).Append('=').Append(value);
        }

        return text.ToString();
    }

    /// <summary>One line of what happened since the last one; nothing when nothing did.</summary>
    public void Progress(IntakeCounters now, IntakeCounters before, TimeSpan period)
    {
        var stored = now.Stored - before.Stored;
        var repeated = now.Repeated - before.Repeated;
        var refused = now.Refused - before.Refused;
        var away = now.TurnedAway - before.TurnedAway;
        var failed = now.Failed - before.Failed;
        int unprinted;
        lock (_gate)
        {
            unprinted = _unprinted;
            _unprinted = 0;
            _problems = 0;
        }

        if (stored + repeated + refused + away + failed == 0)
        {
            return;
        }

        var perSecond = (stored + repeated) / Math.Max(period.TotalSeconds, 0.001);
        var batches = now.Batches - before.Batches;
        Line(string.Create(CultureInfo.InvariantCulture,
            $"{perSecond:N0} events/s: {stored:N0} stored, {repeated:N0} repeated, in {batches:N0} commit(s); {refused:N0} refused, {away:N0} turned away (full), {failed:N0} not stored; {now.Stored:N0} stored since start")
            + (unprinted > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {unprinted:N0} problem line(s) not shown") : ""));
    }
}
