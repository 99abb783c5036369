using System.Collections;
using Rumbo.Engine;
using Rumbo.Engine.Diagnostics;
using Rumbo.Infrastructure.DependencyInjection;

namespace Rumbo.Infrastructure.Boot;

/// <summary>
/// Brings the scene up in its authored order on its first frame, after every component of the scene has been
/// created and injected. A stage starts all its jobs in one frame, so each job's time-out runs from the stage's
/// start, then waits for them in order. A failed or late job halts its whole stage and ends the boot; there is
/// no retry, and the booter then stays, even when it was authored to remove itself.
/// </summary>
internal sealed class GameBooter : Component
{
    private bool _shouldDestroyMyself;
    private JobExecutionSequence _jobContainer = new();
    private BootStatus _status = BootStatus.FINE;

    /// <summary>Authored: remove the booter's node once the boot is complete.</summary>
    public bool ShouldDestroyMyself
    {
        get => _shouldDestroyMyself;
        set => _shouldDestroyMyself = value;
    }

    /// <summary>Authored: the stages and their jobs.</summary>
    public JobExecutionSequence JobContainer
    {
        get => _jobContainer;
        set => _jobContainer = value ?? new JobExecutionSequence();
    }

    public BootStatus Status => _status;

    /// <summary>True once every stage has ended well.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Raised once when every stage has ended well.</summary>
    public event Action<GameBooter>? BootCompleted;

    protected override void Start()
    {
        // Every component of the scene has been created and injected by now, so a member still waiting for its
        // provider waits for one the scene never made: the game would run on a null there, so it does not start.
        var unsupplied = InjectSystem.Unsupplied();
        if (unsupplied.Count > 0)
        {
            _status = BootStatus.BAD;
            EngineLog.Error("The game cannot start: nothing supplies " + string.Join(", ", unsupplied));
            return;
        }

        StartTask(RunStages());
    }

    private IEnumerator RunStages()
    {
        var stages = _jobContainer.ExecutionSequence ?? [];
        for (var i = 0; i < stages.Length; i++)
        {
            yield return RunStage(stages[i]?.jobs ?? []);
            if (_status == BootStatus.BAD)
            {
                EngineLog.Error("Could not complete Boot, because some job failed ");
                yield break;
            }
        }

        IsComplete = true;
        BootCompleted?.Invoke(this);
        if (_shouldDestroyMyself)
        {
            Node.Destroy(Node);
        }
    }

    private IEnumerator RunStage(BootJob[] jobs)
    {
        var now = Time.GameTime;
        for (var i = 0; i < jobs.Length; i++)
        {
            var job = jobs[i];
            if (job == null)
            {
                continue;
            }

            job.StartTime = now;
            StartJob(job);
        }

        for (var i = 0; i < jobs.Length; i++)
        {
            var job = jobs[i];
            if (job == null)
            {
                // An authored slot that lost its job cannot be waited for; the boot would run on without it.
                EngineLog.Error("Stoped at job " + "(missing job in slot " + i + ")");
                HaltAll(jobs);
                _status = BootStatus.BAD;
                yield break;
            }

            while (job.Progress >= 0f && job.Progress < BootJob.DONE && Time.GameTime - job.StartTime < job.TimeOut)
            {
                yield return null;
            }

            if (job.Progress >= BootJob.DONE)
            {
                continue;
            }

            HaltAll(jobs);
            if (job.Progress >= 0f)
            {
                EngineLog.Error("Stoped at job " + job.Name);
            }

            _status = BootStatus.BAD;
            yield break;
        }

        yield return null;
    }

    // A job that throws while starting has failed; the rest of its stage still starts in the same frame.
    private static void StartJob(BootJob job)
    {
        try
        {
            job.Boot();
        }
        catch (Exception e)
        {
            EngineLog.Error("Boot job " + job.Name + " failed to start: " + e.Message);
            job.SetFailed();
        }
    }

    private static void HaltAll(BootJob[] jobs)
    {
        for (var i = 0; i < jobs.Length; i++)
        {
            var job = jobs[i];
            if (job == null)
            {
                continue;
            }

            try
            {
                job.Halt();
            }
            catch (Exception e)
            {
                EngineLog.Error("Boot job " + job.Name + " failed to halt: " + e.Message);
            }
        }
    }
}
