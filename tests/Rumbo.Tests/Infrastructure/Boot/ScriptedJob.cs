using System.Collections;
using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;

namespace Rumbo.Tests.Infrastructure.Boot;

/// <summary>A boot job that does what the test says and writes what happened to it into a shared journal.</summary>
public sealed class ScriptedJob : BootJob
{
    public List<string> Journal { get; set; } = new();

    /// <summary>The progress set at once by <see cref="Boot"/>; null leaves the job running.</summary>
    public float? ProgressAtBoot { get; set; }

    /// <summary>Frames after the boot at which the job reports <see cref="ProgressLater"/>; null never.</summary>
    public int? FramesToReport { get; set; }

    public float ProgressLater { get; set; } = DONE;

    public bool ThrowAtBoot { get; set; }

    public float? HaltedAt { get; private set; }

    public int BootFrame { get; private set; } = -1;

    public override void Boot()
    {
        BootFrame = Time.FrameCount;
        Journal.Add("boot " + Name + " @" + BootFrame);
        if (ThrowAtBoot)
        {
            throw new InvalidOperationException("cannot start");
        }

        if (ProgressAtBoot is { } progress)
        {
            Progress = progress;
        }
        else if (FramesToReport is { } frames)
        {
            StartTask(ReportLater(frames));
        }
    }

    public override void Halt()
    {
        HaltedAt = Time.GameTime;
        Journal.Add("halt " + Name);
    }

    private IEnumerator ReportLater(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }

        Progress = ProgressLater;
        Journal.Add("report " + Name + " @" + Time.FrameCount);
    }
}
