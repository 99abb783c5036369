/*
 * Checks how GameBooter takes its stages of jobs through a boot: the jobs of a stage start
 * together, the next stage waits for them, and a failure or time-out halts the stage and ends the
 * boot. The Boot helper builds the booter and its ScriptedJob children in a scene; a test then
 * runs frames and compares the journal, where the jobs note their boots and reports with the frame
 * number, and their halts. Boot has to come before the frames, since it fills the _booter and
 * _jobs that the assertions read.
 */
using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;

namespace Rumbo.Tests.Infrastructure.Boot;

public sealed class GameBooterTests : HostScope
{
    private const string FAILED = "Could not complete Boot, because some job failed ";

    private readonly List<string> _journal = new();
    private readonly Dictionary<string, ScriptedJob> _jobs = new();
    private GameBooter _booter = null!;
    /// <summary>
    /// Stays -1 until BootCompleted is raised, so a boot that never completes cannot pass for one
    /// that ended on a real frame.
    /// </summary>
    private int _completedFrame = -1;

    /// <summary>Builds a booter whose stages list job names; each job is set up by the callback.</summary>
    private void Boot(string[][] stages, Action<string, ScriptedJob>? setUp = null, bool destroyMyself = true)
    {
        LoadScene(_ =>
        {
            var node = new Node("Booter");
            _booter = node.AddComponent<GameBooter>();
            _booter.ShouldDestroyMyself = destroyMyself;
            _booter.BootCompleted += _ => _completedFrame = Time.FrameCount;
            var sequence = new JobStage[stages.Length];
            for (var s = 0; s < stages.Length; s++)
            {
                var jobs = new BootJob[stages[s].Length];
                for (var j = 0; j < jobs.Length; j++)
                {
                    var name = stages[s][j];
                    var child = new Node(name);
                    child.SetParent(node);
                    var job = child.AddComponent<ScriptedJob>();
                    // The jobs write into one shared list, so the journal also shows their order
                    // across stages.
                    job.Journal = _journal;
                    // Done at boot is the default here; it is set before setUp runs so that a test
                    // can replace it, with null for a job that is not done yet.
                    job.ProgressAtBoot = BootJob.DONE;
                    setUp?.Invoke(name, job);
                    _jobs[name] = job;
                    jobs[j] = job;
                }

                sequence[s] = new JobStage(jobs);
            }

            _booter.JobContainer = new JobExecutionSequence(sequence);
        });
    }

    [Fact]
    public void Jobs_done_at_once_and_empty_stages_each_take_exactly_one_frame()
    {
        Boot([["a", "b"], [], ["c"]]);

        Host.RunFrames(5);

        // Frame 1 starts a and b and finds them done, frame 2 passes the empty stage, frame 3 runs
        // c, and frame 4 completes the boot.
        Assert.Equal(["boot a @1", "boot b @1", "boot c @3"], _journal);
        Assert.Equal(4, _completedFrame);
        Assert.True(_booter.IsComplete);
        Assert.True(_booter.Node.IsDestroyed);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_job_that_finished_while_an_earlier_one_ran_is_passed_in_the_same_frame()
    {
        Boot([["slow", "quick"], ["next"]], (name, job) =>
        {
            if (name == "slow")
            {
                job.ProgressAtBoot = null;
                job.FramesToReport = 5;
            }
        });

        Host.RunFrames(10);

        // The slow job boots at frame 1 and reports 5 frames later, at 6. The quick one has been
        // done since frame 1 and costs no frame of its own, so the next stage boots at 7.
        Assert.Equal(["boot slow @1", "boot quick @1", "report slow @6", "boot next @7"], _journal);
        Assert.Equal(BootStatus.FINE, _booter.Status);
    }

    [Fact]
    public void A_time_out_counts_from_the_stage_start_not_from_when_the_booter_reaches_the_job()
    {
        // The first job takes 3 s; the second never finishes and may take 2 s: it is late the moment it is reached.
        Boot([["first", "late"], ["never"]], (name, job) =>
        {
            job.ProgressAtBoot = null;
            if (name == "first")
            {
                // 180 frames at 60 a second, counted from the boot at frame 1, put the report at
                // frame 181.
                job.FramesToReport = 180;
            }

            if (name == "late")
            {
                job.TimeOut = 2f;
            }
        });

        Host.RunFrames(200);

        Assert.Equal(["boot first @1", "boot late @1", "report first @181", "halt first", "halt late"], _journal);
        // A halt covers the whole stage, so the first job is halted at the same moment although it
        // has just finished.
        Assert.Equal(_jobs["first"].HaltedAt, _jobs["late"].HaltedAt);
        Assert.Equal(["Stoped at job late", FAILED], Errors);
        Assert.Equal(BootStatus.BAD, _booter.Status);
        // A failed boot leaves the booter in place, even though it is set to destroy itself.
        Assert.False(_booter.Node.IsDestroyed);
    }

    [Fact]
    public void A_job_that_never_finishes_stops_the_boot_at_the_first_check_past_its_time_out()
    {
        Boot([["stuck"]], (_, job) => job.ProgressAtBoot = null);

        // With no time-out set here the job gets 10 s; 700 frames are about 11.7 s, enough to pass
        // it.
        Host.RunFrames(700);

        var start = _jobs["stuck"].StartTime;
        var waited = _jobs["stuck"].HaltedAt!.Value - start;
        // The time-out is looked at once a frame, so the halt may come up to one frame after the
        // 10 s.
        Assert.InRange(waited, 10f, 10f + Time.DeltaTime);
        Assert.Equal(["Stoped at job stuck", FAILED], Errors);
    }

    [Theory]
    [InlineData(150f, true)]
    [InlineData(100f, true)]
    [InlineData(-5f, false)]
    [InlineData(-1f, false)]
    public void Progress_of_100_or_more_is_done_and_any_negative_progress_is_failure(float progress, bool completes)
    {
        // The other jobs are done at boot, so the progress of the judged one alone decides the
        // stage.
        Boot([["done", "judged", "later"], ["next"]], (name, job) =>
        {
            if (name == "judged")
            {
                job.ProgressAtBoot = null;
                job.FramesToReport = 2;
                job.ProgressLater = progress;
            }
        });

        Host.RunFrames(10);

        Assert.Equal(completes, _booter.IsComplete);
        Assert.Equal(completes, _booter.Node.IsDestroyed);
        if (completes)
        {
            // The judged job boots at frame 1 and reports at 3, so the next stage starts at 4.
            Assert.Contains("boot next @4", _journal);
            return;
        }

        // A failure halts the whole stage, done jobs included, logs no time-out, and starts nothing later.
        Assert.Equal(["boot done @1", "boot judged @1", "boot later @1", "report judged @3", "halt done", "halt judged", "halt later"], _journal);
        Assert.Equal([FAILED], Errors);
        Assert.Equal(-1, _jobs["next"].BootFrame);
    }

    [Fact]
    public void A_job_that_throws_when_started_fails_its_stage_after_the_rest_have_started()
    {
        // Both jobs are set up as done at boot, which leaves the exception as the only cause of
        // the failure.
        Boot([["broken", "fine"]], (name, job) => job.ThrowAtBoot = name == "broken");

        Host.RunFrames(3);

        Assert.Equal(["boot broken @1", "boot fine @1", "halt broken", "halt fine"], _journal);
        Assert.Equal(["Boot job broken failed to start: cannot start", FAILED], Errors);
    }

    [Fact]
    public void A_booter_not_authored_to_remove_itself_stays_after_a_complete_boot()
    {
        Boot([["a"]], destroyMyself: false);

        Host.RunFrames(3);

        Assert.True(_booter.IsComplete);
        Assert.False(_booter.Node.IsDestroyed);
    }

    [Fact]
    public void A_member_nothing_in_the_scene_supplies_stops_the_boot_with_one_error_naming_it()
    {
        // Served is built before its Provider and still causes no error: the order within the
        // scene does not matter, only a member without a supplier does.
        LoadScene(_ =>
        {
            new Node("Waiting").AddComponent<WaitsForAProvider>();
            new Node("Served").AddComponent<Provided>();
            new Node("Provider").AddComponent<Provider>();
        });
        Boot([["a"]]);

        Host.RunFrames(3);

        // The missing member is found before the first stage starts, so not even job a is booted.
        Assert.Empty(_journal);
        Assert.False(_booter.IsComplete);
        Assert.Equal(BootStatus.BAD, _booter.Status);
        var error = Assert.Single(Errors);
        Assert.Equal("The game cannot start: nothing supplies WaitsForAProvider.Missing (NeverMade)", error);
    }

    private sealed class Provider : Rumbo.Infrastructure.DependencyInjection.InjectBehaviour;

    /// <summary>
    /// No node carries this component, which is what leaves WaitsForAProvider.Missing without a
    /// supplier.
    /// </summary>
    private sealed class NeverMade : Rumbo.Infrastructure.DependencyInjection.InjectBehaviour;

    private sealed class Provided : Rumbo.Infrastructure.DependencyInjection.InjectConsumer
    {
        [Rumbo.Infrastructure.DependencyInjection.Inject]
        private Provider? Present { get; set; }
    }

    private sealed class WaitsForAProvider : Rumbo.Infrastructure.DependencyInjection.InjectConsumer
    {
        [Rumbo.Infrastructure.DependencyInjection.Inject]
        private NeverMade? Missing { get; set; }
    }
}
