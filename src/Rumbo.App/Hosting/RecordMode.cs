/*
 * Checks the target path and starts a recorder before any window opens, so a refused path stops
 * the start. Finish hands the recorder the outcome once the game has quit. Dispose releases it
 * last.
 */
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Recording;
using Rumbo.Services.Configuration.Settings;

namespace Rumbo.App.Hosting;

/// <summary>A run played by hand and recorded to a file, with its outcome at the end.</summary>
internal sealed class RecordMode : RunMode
{
    /// <summary>
    /// Stays null when Prepare fails or is never reached, as after bad settings, yet Dispose still
    /// runs.
    /// </summary>
    private RunRecorder? _recorder;

    public RecordMode(AppOptions options)
        : base(options)
    {
    }

    public override bool KeepsWorld => true;

    /// <summary>
    /// Non-null because RunMode.Resolve picks this mode only with a RecordPath; hides
    /// System.IO.Path here.
    /// </summary>
    private string Path => Options.RecordPath!;

    public override bool Prepare(GameHost host, EffectiveSettings settings)
    {
        // Must precede Begin, which is not passed the overwrite flag.
        if (!RecordTarget.IsAllowed(Path, Options.DataDirectory, Options.OverwriteRecord, out var problem))
        {
            EngineLog.Error($"The run cannot be recorded to {Path}: {problem}.");
            return false;
        }

        try
        {
            _recorder = RunRecording.Begin(host, Path, Options.ContentDirectory, Options.Headless, settings.OverriddenTexts());
            EngineLog.Info($"Recording the run to {Path} (seed {host.Seed}).");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"The run cannot be recorded to {Path}: {e.Message}");
            return false;
        }
    }

    public override int Finish(GameHost host, RunOutcome outcome)
    {
        _recorder?.End(outcome);
        return ExitCodes.OK;
    }

    public override void Dispose() => _recorder?.Dispose();
}
