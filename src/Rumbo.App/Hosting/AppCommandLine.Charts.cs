/*
 * Declares the flags for charting and repeating autoplay runs, and the rules that tie them to each
 * other. The constructor lists these options in the root command and then calls AddChartRules,
 * which must come after Command is set because the rules hang on it. Read later turns the parsed
 * values into AppOptions.
 */
using System.CommandLine;

namespace Rumbo.App.Hosting;

// The makers' balancing flags: charts of an autoplay run, two content folders side by side, a fixed seed.
public sealed partial class AppCommandLine
{
    private readonly Option<string?> _plot = new("--plot")
    {
        Description = "With --autoplay: draw the run as PNG charts with an index.html page in this folder.",
        HelpName = "DIR",
    };

    /// <summary>
    /// The arity is exactly two, so a single folder is refused by the parser itself; allowing
    /// several arguments per token lets both follow one --compare.
    /// </summary>
    private readonly Option<string[]?> _compare = new("--compare")
    {
        Description = "With --autoplay and --plot: play two content folders on the same seed and chart them side by side.",
        HelpName = "DIR_A DIR_B",
        Arity = new ArgumentArity(2, 2),
        AllowMultipleArgumentsPerToken = true,
    };

    private readonly Option<int?> _seed = new("--seed")
    {
        Description = "With --autoplay: the seed of the run's random draws, to play the same run again.",
        HelpName = "N",
    };

    private void AddChartRules()
    {
        RejectEmpty(_plot);
        Command.Validators.Add(result =>
        {
            var autoplay = result.GetResult(_autoplay) != null;
            if (result.GetResult(_plot) != null && !autoplay)
            {
                result.AddError("--plot needs --autoplay.");
            }

            if (result.GetResult(_seed) != null && !autoplay)
            {
                result.AddError("--seed needs --autoplay.");
            }

            if (result.GetResult(_compare) is { } compare)
            {
                if (!autoplay || result.GetResult(_plot) == null)
                {
                    result.AddError("--compare needs --autoplay and --plot.");
                }

                if (result.GetResult(_report) != null || result.GetResult(_content) != null)
                {
                    result.AddError("--compare plays its own two content folders and writes their reports beside the charts; leave out --content and --report.");
                }

                // Arity counts the tokens but does not look inside them: --compare a "" has its
                // two tokens and is caught only here.
                if (compare.Tokens.Any(token => string.IsNullOrWhiteSpace(token.Value)))
                {
                    result.AddError("--compare needs two folders.");
                }
            }
        });
    }
}
