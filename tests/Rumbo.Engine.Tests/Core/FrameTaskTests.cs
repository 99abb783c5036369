/*
 * Pins down when frame tasks take their steps, what they can wait for and how they end. A scene
 * with one owner component is loaded before each test; tasks are started on that owner or on the
 * host, and frames are then run by hand. Routines write frame numbers or counts into lists that
 * the tests read afterwards. A task runs up to its first yield inside the call that starts it, so
 * the expected counts include a step before any frame has run. Engine log entries are collected
 * too, because a failing listener shows up only there.
 */
using System.Collections;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;

namespace Rumbo.Engine.Tests.Core;

public sealed class FrameTaskTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<LogEntry> _log = new();
    private readonly Owner _owner;

    public FrameTaskTests()
    {
        EngineLog.WriteToConsole = false;
        EngineLog.Logged += _log.Add;
        _host.Scenes.Register(new SceneDefinition(0, "Test", _ => new Node("owner").AddComponent<Owner>()));
        _owner = _host.Scenes.LoadScene(0)!.RootNodes[0].GetComponent<Owner>()!;
    }

    public void Dispose()
    {
        // EngineLog is static and outlives the test. The delegate made here equals the one added
        // in the constructor, as both have the same target and method, so this really removes it.
        EngineLog.Logged -= _log.Add;
        _host.Dispose();
    }

    private IEnumerable<string> Errors => _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private sealed class Owner : Component
    {
        public readonly List<string> Calls = new();

        protected internal override void LateUpdate() => Calls.Add("LateUpdate");

        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private sealed class Operation : IPlatformOperation
    {
        public bool IsDone { get; set; }
    }

    private static IEnumerator Frames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return null;
        }
    }

    /// <summary>Records the frame in which the routine resumes after one wait.</summary>
    private static IEnumerator Resume(object? wait, List<int> resumedAt)
    {
        // Reached while the task is being started; a wait that is already over lets the next line
        // run in that same call, which gives a difference of zero frames.
        yield return wait;
        resumedAt.Add(Time.FrameCount);
    }

    /// <summary>
    /// Half a second is 0.5 × 60 = 30 frames; the upper bound of 31 leaves one frame for rounding
    /// when the seconds are added up. The frame-counted waits allow no such slack.
    /// </summary>
    public static TheoryData<string, int, int> Waits => new()
    {
        // wait, fewest frames, most frames (game and real seconds at 60 frames a second)
        { "null", 1, 1 },
        { "next frame", 1, 1 },
        { "nested routine of three frames", 3, 3 },
        { "half a game second", 30, 31 },
        { "half a real second", 30, 31 },
        { "task of four frames", 4, 4 },
        { "finished task", 0, 0 },
        { "condition true from frame five", 5, 5 },
    };

    /// <summary>
    /// Theory data holds only names because some waits need the test's own host. The two Tasks.Run
    /// cases start their inner task here, before the waiting task exists; Frames(0) ends within
    /// that call, while Frames(4) needs four frames more.
    /// </summary>
    private object? MakeWait(string wait) => wait switch
    {
        "null" => null,
        "next frame" => Wait.NextFrame,
        "nested routine of three frames" => Frames(3),
        "half a game second" => new WaitForSeconds(0.5f),
        "half a real second" => new WaitForRealSeconds(0.5f),
        "task of four frames" => _host.Tasks.Run(Frames(4)),
        "finished task" => _host.Tasks.Run(Frames(0)),
        "condition true from frame five" => new WaitUntil(() => Time.FrameCount >= 5),
        _ => throw new ArgumentOutOfRangeException(nameof(wait)),
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_its_task_in_the_expected_frame(string wait, int fewest, int most)
    {
        var resumedAt = new List<int>();
        // Taken before the wait is made, so the difference counts whole frames from the start
        // whatever the host's frame number is. The condition case alone relies on a new host
        // starting at frame 0.
        var start = Time.FrameCount;
        var task = _owner.StartTask(Resume(MakeWait(wait), resumedAt));

        _host.RunUntil(() => task.IsDone, 100);

        Assert.Single(resumedAt);
        Assert.InRange(resumedAt[0] - start, fewest, most);
    }

    [Fact]
    public void A_platform_operation_holds_the_task_until_it_is_done()
    {
        var operation = new Operation();
        var resumedAt = new List<int>();
        _owner.StartTask(Resume(operation, resumedAt));

        _host.RunFrames(10);
        Assert.Empty(resumedAt);

        operation.IsDone = true;
        _host.RunFrame();
        // The ten held frames bring the count to 10, so 11 means the finished operation was
        // noticed in the very next frame.
        Assert.Equal([11], resumedAt);
    }

    [Fact]
    public void A_stopped_task_takes_no_further_step_ends_once_and_releases_a_task_waiting_for_it()
    {
        var ended = 0;
        var steps = 0;
        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var counting = _owner.StartTask(Count());
        counting.Ended += _ => ended++;
        var resumedAt = new List<int>();
        _owner.StartTask(Resume(counting, resumedAt));
        _host.RunFrames(2);

        _owner.StopTask(counting);
        // A second stop of the same task, by its own method this time, must not raise Ended again.
        counting.Stop();
        _host.RunFrames(2);

        // One step at the start and one in each of the two frames make 3. The waiting task resumes
        // in frame 3, the first after the stop, so a stopped task counts as finished for those
        // waiting on it.
        Assert.Equal(3, steps);
        Assert.Equal(1, ended);
        Assert.Equal([3], resumedAt);
    }

    [Fact]
    public void A_task_started_from_another_tasks_step_runs_its_first_step_at_once_and_its_next_in_the_next_frame()
    {
        var journal = new List<string>();
        IEnumerator Child()
        {
            journal.Add("child " + Time.FrameCount);
            yield return null;
            journal.Add("child " + Time.FrameCount);
        }

        IEnumerator Parent()
        {
            yield return null;
            journal.Add("parent " + Time.FrameCount);
            _owner.StartTask(Child());
            yield return null;
            journal.Add("parent " + Time.FrameCount);
        }

        _owner.StartTask(Parent());
        _host.RunFrames(3);

        // In frame 1 the child speaks inside the parent's StartTask call, not a frame later. In
        // frame 2 it must speak just once, after the parent, which shows that starting it mid-step
        // did not earn it an extra step in frame 1.
        Assert.Equal(["parent 1", "child 1", "parent 2", "child 2"], journal);
    }

    [Fact]
    public void A_failing_ended_listener_is_logged_and_the_frame_goes_on()
    {
        var task = _owner.StartTask(Frames(1));
        // Frames(1) ends in frame 1, so the exception is thrown in the midst of that frame. The
        // second task ends a frame later and LateUpdate is counted twice, so neither the other
        // task nor the rest of either frame may be lost to it.
        task.Ended += _ => throw new InvalidOperationException("listener broke");
        var other = _owner.StartTask(Frames(2));

        _host.RunFrames(2);

        Assert.True(task.IsDone);
        Assert.True(other.IsDone);
        Assert.Equal(["LateUpdate", "LateUpdate"], _owner.Calls);
        Assert.Contains(Errors, e => e.Contains("listener broke"));
    }

    public static TheoryData<string> Deaths => new()
    {
        "destroyed before it woke",
        "node destroyed before it woke",
        "started its task in OnDestroy",
    };

    private sealed class Mourner : Component
    {
        public FrameTask? Task { get; private set; }

        public int Steps { get; private set; }

        public void Begin() => Task = StartTask(Count());

        /// <summary>
        /// Starts a task when the component is already being destroyed, the latest moment at which
        /// one could slip past the clean-up.
        /// </summary>
        protected internal override void OnDestroy() => Begin();

        private IEnumerator Count()
        {
            while (true)
            {
                Steps++;
                yield return null;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Deaths))]
    public void No_task_outlives_its_component(string death)
    {
        var node = new Node("mourner");
        if (death != "started its task in OnDestroy")
        {
            // An inactive node keeps the component from waking when it is added, so the first two
            // cases destroy something that never had its Awake.
            node.SetActive(false);
        }

        var mourner = node.AddComponent<Mourner>();
        if (death == "destroyed before it woke")
        {
            mourner.Begin();
            Component.Destroy(mourner);
        }
        else if (death == "node destroyed before it woke")
        {
            mourner.Begin();
            Node.Destroy(node);
        }
        else
        {
            Node.Destroy(node);
        }

        _host.RunFrames(3);
        // Destruction waits for the end of a frame, so the first three frames let it happen and
        // only then is the count taken. The next three must add nothing to it.
        var steps = mourner.Steps;
        _host.RunFrames(3);

        Assert.True(mourner.Task!.IsDone);
        Assert.Equal(steps, mourner.Steps);
        // Being done is not enough: the host must also have let go of the task, or dead ones would
        // pile up in its list.
        Assert.Equal(0, _host.Tasks.Count);
    }
}
