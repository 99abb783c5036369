using Rumbo.Autoplay;
using Rumbo.Charts;
using Rumbo.Engine;
using Rumbo.Engine.Persistence;
using Rumbo.Recording;
using Rumbo.Services.Shell;

namespace Rumbo.App.Hosting;

/// <summary>The game plays itself for a number of game minutes on a fresh game kept in memory, and reports.</summary>
internal sealed class AutoplayMode : RunMode
{
    private readonly float _minutes;
    private AutoplaySession? _session;

    public AutoplayMode(AppOptions options, float minutes)
        : base(options) => _minutes = minutes;

    // A fresh game in memory, so it never overwrites the player's own save. The self-playing game is a player
    // who has agreed to the terms, so their prompt does not hold it still.
    public override PreferenceStore OpenPreferences()
    {
        var store = PreferenceStore.InMemory();
        TermsPopup.StoreAgreement(store);
        return store;
    }

    public override AutoplaySession? Autoplay => _session;

    public override void Starting(GameHost host)
    {
        _session = AutoplaySession.Begin(host, _minutes, Options.ReportPath);
        _session.Progress = Console.Out;
    }

    // A run cut short (the window closed, a frame limit) still writes what it did.
    public override void Stopped() => _session?.Finish();

    public override int Finish(GameHost host, RunOutcome outcome)
    {
        var plotted = _session == null || Options.PlotDirectory == null
            || AutoplayPlot.TryWrite([new ChartRun(Path.GetFileName(Options.ContentDirectory), _session.Report, Options.ContentDirectory)], Options.PlotDirectory, Console.Out);
        return _session is { ReportFailed: true } || !plotted ? ExitCodes.OUTPUT_FAILED : ExitCodes.OK;
    }
}
