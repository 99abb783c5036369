/*
 * Checks the text, filtering and delivery of log lines, from a single BasicLogger through
 * EngineLogger to the static TesselLog. The constructor points the static BasicLogger clock at
 * _now, so tests can predict the time text and move it forward. Listened supplies a logger whose
 * output lands in a list, while the engine and facade tests read what the host captured. Since the
 * clock and its cache are static, Dispose must put both back.
 */
using Rumbo.Engine.Diagnostics;
using Rumbo.TesselTools.Logs;
using Rumbo.Tests.Infrastructure;

namespace Rumbo.Tests.TesselTools;

public sealed class LoggingTests : HostScope
{
    /// <summary>
    /// The clock lambda captures the field, not its value, so assigning _now in a test changes what
    /// the logger reads next. The hour is past noon so that a twelve-hour format would show as 03
    /// and fail.
    /// </summary>
    private DateTime _now = new(2024, 5, 6, 15, 4, 5);

    public LoggingTests()
    {
        BasicLogger.LocalNow = () => _now;
        // The cached time text outlives a test, so without this the first line could carry the
        // time of an earlier one.
        BasicLogger.ResetTimeCache();
    }

    public override void Dispose()
    {
        BasicLogger.LocalNow = static () => DateTime.Now;
        BasicLogger.ResetTimeCache();
        base.Dispose();
    }

    /// <summary>
    /// The list is filled by the event as the logger writes, so it can be inspected after each
    /// call.
    /// </summary>
    private static (BasicLogger Logger, List<string> Lines) Listened(string? prefix = null)
    {
        var logger = new BasicLogger(prefix);
        var lines = new List<string>();
        logger.ReceivedLog += (_, text) => lines.Add(text);
        return (logger, lines);
    }

    /// <summary>
    /// The {0} row shows that a prefix is not treated as a format string, and the null row that a
    /// missing prefix leaves no brackets. The 120 is the number of frames run first.
    /// </summary>
    [Theory]
    [InlineData(null, LogLevelType.Warn, "[WARN (15:04:05) - 120] x")]
    [InlineData("", LogLevelType.Trace, "[TRACE (15:04:05) - 120] x")]
    [InlineData("Ads", LogLevelType.Exception, "[Ads] [EXCEPTION (15:04:05) - 120] x")]
    [InlineData("{0}", LogLevelType.Log, "[{0}] [LOG (15:04:05) - 120] x")]
    public void A_line_carries_the_level_the_twenty_four_hour_time_the_frame_and_the_message(string? prefix, LogLevelType level, string expected)
    {
        Host.RunFrames(120);
        var (logger, lines) = Listened(prefix);

        logger.Log("x", level);

        Assert.Equal([expected], lines);
    }

    [Fact]
    public void Parameters_are_formatted_into_the_message()
    {
        var (logger, lines) = Listened();

        logger.Log("{0} of {1}", LogLevelType.Log, 3, "five");

        Assert.EndsWith("] 3 of five", lines.Single(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_minimum_level_and_the_enabled_flag_filter_messages()
    {
        var (logger, lines) = Listened();
        logger.MinLogLevel = LogLevelType.Warn;

        foreach (var level in Enum.GetValues<LogLevelType>())
        {
            logger.Log(level.ToString(), level);
        }

        logger.IsEnabled = false;
        // Exception passes the minimum level, so only the enabled flag can hold this line back.
        logger.Log("off", LogLevelType.Exception);

        // Skips the last bracket and the space after it, so "[WARN (15:04:05) - 0] Warn" becomes
        // "Warn".
        Assert.Equal(["Warn", "Error", "Exception"], lines.Select(l => l[(l.LastIndexOf(']') + 2)..]));
    }

    [Fact]
    public void Messages_of_one_frame_share_one_time_text_even_if_the_clock_ticks_over()
    {
        Host.RunFrame();
        var (logger, lines) = Listened();
        logger.Log("a", LogLevelType.Log);
        // The clock moves within frame 1, yet "b" must keep 15:04:05; "c" is logged in frame 2 and
        // picks up 15:04:06.
        _now = _now.AddSeconds(1);
        logger.Log("b", LogLevelType.Log);
        Host.RunFrame();
        logger.Log("c", LogLevelType.Log);

        Assert.Equal(["[LOG (15:04:05) - 1] a", "[LOG (15:04:05) - 1] b", "[LOG (15:04:06) - 2] c"], lines);
    }

    [Fact]
    public void The_engine_logger_writes_each_level_to_the_matching_engine_log_and_refuses_others()
    {
        var logger = new EngineLogger();

        foreach (var level in Enum.GetValues<LogLevelType>())
        {
            logger.Log("m", level);
        }

        Assert.Equal(
            [LogLevel.Information, LogLevel.Information, LogLevel.Warning, LogLevel.Error, LogLevel.Error],
            Logs.Select(l => l.Level));
        // The value 9 is outside the enum, so it must throw rather than fall into one of the
        // engine levels.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => logger.Log("m", (LogLevelType)9));
        Assert.Equal("logLevel", error.ParamName);
        Assert.StartsWith("Log level 9 is unsupported", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_facade_relays_its_logger_and_a_failing_listener_does_not_silence_the_others()
    {
        var heard = new List<string>();
        void Fails(LogLevelType level, string text) => throw new InvalidOperationException("listener broke");
        void Hears(LogLevelType level, string text) => heard.Add(text);
        // The failing listener is added first, so the second one hears the line only if delivery
        // goes on after an exception.
        TesselLog.ReceivedLog += Fails;
        TesselLog.ReceivedLog += Hears;
        try
        {
            TesselLog.Log("hello {0}", LogLevelType.Warn, "world");
        }
        finally
        {
            // TesselLog is static, so listeners left behind would also run in later tests.
            TesselLog.ReceivedLog -= Fails;
            TesselLog.ReceivedLog -= Hears;
        }

        Assert.Equal(["[WARN (15:04:05) - 0] hello world"], heard);
        Assert.Contains(Warnings, w => w == "[WARN (15:04:05) - 0] hello world");
        Assert.Single(Errors, e => e.StartsWith("SafeInvokeLogic encountered an exception at '", StringComparison.Ordinal));
    }

    [Fact]
    public void Safe_log_does_nothing_without_a_logger()
    {
        // SafeLog is an extension method, which is why it can be called on a null logger at all.
        ITesselLogger? none = null;
        none.SafeLog("dropped");
        var (logger, lines) = Listened();
        ((ITesselLogger)logger).SafeLog("kept {0}", LogLevelType.Log, 1);

        Assert.Single(lines);
    }
}
