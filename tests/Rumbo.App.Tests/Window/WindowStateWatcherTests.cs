/*
 * Feeds a WindowStateWatcher with made-up window states, one Update call per frame, and checks
 * what it passes on. The constructor loads a one-scene host whose build adds a Listener component.
 * Pause and focus changes travel from the watcher through the host to that Listener, which keeps
 * them as text in the order they came. Resizes take another way out, the watcher's own Resized
 * event.
 */
using Rumbo.Engine;
using Rumbo.Engine.Raylib;
using Rumbo.Engine.Scenes;

namespace Rumbo.App.Tests.Window;

public sealed class WindowStateWatcherTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly Listener _listener;

    public WindowStateWatcherTests()
    {
        // The scene build fills this captured local while LoadScene runs, so the field can only be
        // set after the load.
        Listener? listener = null;
        _host.Scenes.Register(new SceneDefinition(0, "Watched", _ => listener = new Node("listener").AddComponent<Listener>()));
        _host.Scenes.LoadScene(0);
        _listener = listener!;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// In the third row the window opens focused. Frame one gives pause:True then focus:False, the
    /// identical frame two gives nothing, and frame three gives pause:False then focus:True.
    /// </summary>
    public static TheoryData<bool, (bool Minimised, bool Focused)[], string[]> Sequences => new()
    {
        // A window that opens without focus says nothing; gaining it is no news to a host that assumes it.
        { false, [(false, false), (false, true), (false, false)], ["focus:False"] },
        { true, [(false, true), (false, false), (false, true)], ["focus:False", "focus:True"] },
        // Minimising pauses and restoring resumes; the focus loss that comes with it is raised as well.
        { true, [(true, false), (true, false), (false, true)], ["pause:True", "focus:False", "pause:False", "focus:True"] },
        { true, [(false, true), (false, true)], [] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Only_changes_of_the_window_state_reach_the_game(bool focusedAtOpen, (bool Minimised, bool Focused)[] frames, string[] expected)
    {
        var watcher = new WindowStateWatcher(_host, minimised: false, focused: focusedAtOpen);
        foreach (var (minimised, focused) in frames)
        {
            watcher.Update(minimised, focused, resized: false, 540, 960);
        }

        Assert.Equal(expected, _listener.Calls);
        Assert.Equal(frames[^1].Minimised, watcher.IsMinimised);
    }

    [Fact]
    public void A_resize_is_passed_on_with_the_new_size_and_a_zero_size_is_ignored()
    {
        var watcher = new WindowStateWatcher(_host, minimised: false, focused: true);
        var sizes = new List<(int, int)>();
        watcher.Resized += (w, h) => sizes.Add((w, h));

        watcher.Update(false, true, resized: true, 720, 1280);
        // The flag decides, not the size: this call has a valid size but no flag, and the next has
        // the flag but a 0 by 0 size, so one pair is left in the list.
        watcher.Update(false, true, resized: false, 720, 1280);
        watcher.Update(true, false, resized: true, 0, 0);

        Assert.Equal([(720, 1280)], sizes);
    }

    private sealed class Listener : Component
    {
        public List<string> Calls { get; } = new();

        protected override void OnApplicationPause(bool paused) => Calls.Add($"pause:{paused}");

        protected override void OnApplicationFocus(bool focused) => Calls.Add($"focus:{focused}");
    }
}
