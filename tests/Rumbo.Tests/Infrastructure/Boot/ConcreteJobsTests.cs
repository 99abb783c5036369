/*
 * Runs the boot jobs FaderBoot and EngineBoot by hand, without a booter: a test loads a scene,
 * calls Boot itself and then steps the host's frames to see what the job reports. The two fader
 * tests share FaderScene, which supplies the welcome screen; the last test builds its own scene
 * with the collaborators left out.
 */
using Rumbo.Engine;
using Rumbo.Infrastructure.Boot;
using Rumbo.Panels;

namespace Rumbo.Tests.Infrastructure.Boot;

public sealed class ConcreteJobsTests : HostScope
{
    private const float WAIT_TIME = 1f;

    private (FaderBoot Job, WelcomeFaderUI Screen) FaderScene()
    {
        // LoadScene has to run the callback before it returns, or both locals would still be null
        // below.
        FaderBoot? job = null;
        WelcomeFaderUI? screen = null;
        LoadScene(_ =>
        {
            job = new Node(nameof(FaderBoot)).AddComponent<FaderBoot>();
            job.WaitTime = WAIT_TIME;
            screen = new Node(nameof(WelcomeFaderUI)).AddComponent<WelcomeFaderUI>();
        });
        return (job!, screen!);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    public void The_fader_job_shows_the_welcome_screen_at_once_and_is_done_when_it_starts_to_fade_after_its_game_time(float timeScale)
    {
        var (job, screen) = FaderScene();
        Time.TimeScale = timeScale;

        job.Boot();
        Assert.True(screen.IsShown);
        var start = Time.GameTime;
        // At scale 0.5 one game second takes about 120 frames, so 200 are enough for both cases.
        Host.RunUntil(() => !screen.IsShown, 200);

        Assert.True(job.IsDone);
        Assert.InRange(Time.GameTime - start, WAIT_TIME, WAIT_TIME + Time.DeltaTime);
    }

    [Fact]
    public void Halting_the_fader_job_hides_the_screen_and_the_job_never_reports_later()
    {
        var (job, screen) = FaderScene();
        job.Boot();
        Host.RunFrames(10);

        job.Halt();
        Assert.False(screen.IsShown);
        // Showing the screen again exposes a wait that outlived the halt, since that would hide it
        // once more.
        screen.ShowWelcomeMessage();
        Host.RunSeconds(2 * WAIT_TIME);

        Assert.True(screen.IsShown);
        Assert.Equal(0f, job.Progress);
    }

    [Fact]
    public void Jobs_whose_collaborators_are_missing_fail_with_a_log_line_instead_of_crashing()
    {
        FaderBoot? fader = null;
        EngineBoot? engine = null;
        LoadScene(_ =>
        {
            fader = new Node(nameof(FaderBoot)).AddComponent<FaderBoot>();
            engine = new Node(nameof(EngineBoot)).AddComponent<EngineBoot>();
        });

        fader!.Boot();
        engine!.Boot();
        Assert.True(fader.IsFailed);
        Assert.False(engine.IsFailed);
        // The missing screen is noticed inside Boot, the missing controller only once a frame has
        // run.
        Host.RunFrame();

        Assert.True(engine.IsFailed);
        Assert.Equal(["FaderBoot has no WelcomeFaderUI to show", "EngineBoot has no MainController to start"], Errors);
    }
}
