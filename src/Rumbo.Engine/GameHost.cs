using System.Buffers;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Input;
using Rumbo.Engine.Particles;
using Rumbo.Engine.Persistence;
using Rumbo.Engine.Recording;
using Rumbo.Engine.Rendering;
using Rumbo.Engine.Scenes;
using Rumbo.Engine.Tasks;
using Rumbo.Engine.Timing;
using Rumbo.Engine.UI;

namespace Rumbo.Engine;

/// <summary>
/// The frame loop. One frame runs, in this order: the clock advances; pending scene loads and unloads
/// complete; queued input is applied; systems' early update; components that became live get their one-time
/// <see cref="Component.Start"/>; every live component's <see cref="Component.Update"/>; frame tasks; systems'
/// update; <see cref="Component.LateUpdate"/>; systems' late update; then destruction asked for during the frame
/// is carried out. <see cref="Current"/> is the host running a frame (or building, loading or tearing down its
/// scenes) on this thread; outside all of those, the one host alive, and never a guess between two.
/// </summary>
public sealed class GameHost : IDisposable
{
    [ThreadStatic]
    private static GameHost? _running;

    // Hosts made and not yet disposed, on this thread and in the whole process: the fallback of Current when no
    // host is entered, taken only when it names one host.
    [ThreadStatic]
    private static List<GameHost>? _aliveOnThread;

    private static readonly List<GameHost> ALIVE_HOSTS = new();

    private readonly List<Component> _components = new(256);

    // The components whose type has an Update or a LateUpdate of its own, in the order of _components: most
    // components (colliders, renderers, sounds) have neither, and the frame need not visit them twice.
    private readonly List<Component> _updaters = new(128);
    private readonly List<Component> _lateUpdaters = new(32);

    // What the drawing passes look for each frame, so they need not sort it out of every component.
    private readonly List<Component> _drawables = new(128);
    private readonly List<Component> _startQueue = new(32);
    private readonly List<Component> _destroyComponents = new(16);
    private readonly List<Node> _destroyNodes = new(16);
    private readonly List<IEngineSystem> _systems = new();
    private Component?[] _buffer = new Component?[256];
    private Component[] _startBuffer = new Component[32];
    private double _lastClock;
    private bool _quitRaised;
    private readonly Random _nextSeed;
    private IRunJournal? _journal;
    private readonly List<GameHost> _madeOnThread;

    public GameHost(IClock? clock = null, int? seed = null)
    {
        Clock = clock ?? new ManualClock();
        Seed = seed ?? System.Random.Shared.Next();
        Random = new Random(Seed);
        _nextSeed = new Random(unchecked(Seed * 31 + 7));
        _lastClock = Clock.Now;
        Time = new GameTime();
        Scenes = new SceneManager(this);
        Tasks = new FrameTaskScheduler(this);
        Input = new InputState();
        _madeOnThread = _aliveOnThread ??= new List<GameHost>();
        lock (_madeOnThread)
        {
            _madeOnThread.Add(this);
        }

        lock (ALIVE_HOSTS)
        {
            ALIVE_HOSTS.Add(this);
        }
    }

    /// <summary>
    /// The host the static front doors (<see cref="Engine.Time"/>, physics, the screen, the main camera, new nodes)
    /// answer for: the one running a frame or changing its scenes on this thread; outside those, the only host
    /// alive on this thread, or else the only one alive in the process. With two alive and none entered it throws
    /// rather than pick one: the caller enters the host it means (<see cref="Enter"/>).
    /// </summary>
    public static GameHost Current =>
        _running ?? Sole() ?? throw new InvalidOperationException(AliveCount() == 0
            ? "No game host is running; create a GameHost first."
            : "Several game hosts are alive and none is running a frame on this thread; enter the one meant (GameHost.Enter) instead of relying on GameHost.Current.");

    /// <summary>Whether <see cref="Current"/> names a host (it would not throw).</summary>
    public static bool HasCurrent => _running != null || Sole() != null;

    public IClock Clock { get; }

    /// <summary>The clock's reading when the current frame began (when the host was made, before the first frame).</summary>
    public double FrameClock => _lastClock;

    /// <summary>The seed of every random draw of the run: a recording names it, so a replay draws the same.</summary>
    public int Seed { get; }

    /// <summary>The run's random draws (spawn choices, pitches, spreads), all from <see cref="Seed"/>.</summary>
    public Random Random { get; }

    /// <summary>Told of the clock, input, pause, focus and size that steer the run; none unless it is recorded.</summary>
    public IRunJournal? Journal
    {
        get => _journal;
        set
        {
            _journal = value;
            Input.Journal = value;
        }
    }

    /// <summary>A seed of its own for a generator that must not share <see cref="Random"/> (a particle system's).</summary>
    public int NextSeed() => _nextSeed.Next();

    public GameTime Time { get; }

    public SceneManager Scenes { get; }

    public FrameTaskScheduler Tasks { get; }

    public InputState Input { get; }

    /// <summary>The size of this host's window (the portrait default when headless).</summary>
    public ScreenSize Screen { get; } = new();

    /// <summary>The camera the host's world is seen through: the one enabled last.</summary>
    internal Camera? MainCamera { get; set; }

    /// <summary>The preference store the game reads and writes; in memory until the application sets one.</summary>
    public PreferenceStore Preferences { get; set; } = PreferenceStore.InMemory();

    /// <summary>The frame rate and full screen the game asks of its window.</summary>
    public DisplayRequest Display { get; } = new();

    public bool IsPaused { get; private set; }

    public bool HasFocus { get; private set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Live components, in the order they woke.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The mesh renderers and particle systems among <see cref="Components"/>, in the same order.</summary>
    public IReadOnlyList<Component> Drawables => _drawables;

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Raised at the very end of every frame.</summary>
    public event Action? FrameEnded;

    /// <summary>A probe told after each step of every frame; none in play, where the loop only tests for it.</summary>
    public IFrameStepObserver? StepObserver { get; set; }

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : class
    {
        foreach (var system in _systems)
        {
            if (system is T match)
            {
                return match;
            }
        }

        return null;
    }

    public void RunFrame()
    {
        using var entered = Enter();
        if (Clock is ManualClock { FrameStep: > 0 } manual)
        {
            manual.Advance(manual.FrameStep);
        }

        var now = Clock.Now;
        var delta = Math.Max(0, now - _lastClock);
        _lastClock = now;
        _journal?.FrameBegun(Time.FrameCount + 1, now);
        Time.BeginFrame(delta);
        var observer = StepObserver;
        observer?.Stepped(FrameStep.FrameBegun, null);

        Scenes.RunPending();
        observer?.Stepped(FrameStep.SceneLoading, Scenes);
        Input.BeginFrame();
        observer?.Stepped(FrameStep.Input, Input);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].EarlyUpdate();
            observer?.Stepped(FrameStep.SystemEarlyUpdate, _systems[i]);
        }

        RunStarts(observer);
        RunUpdates(late: false, observer);
        Tasks.AdvanceAll(observer);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].Update();
            observer?.Stepped(FrameStep.SystemUpdate, _systems[i]);
        }

        RunUpdates(late: true, observer);
        for (var i = 0; i < _systems.Count; i++)
        {
            _systems[i].LateUpdate();
            observer?.Stepped(FrameStep.SystemLateUpdate, _systems[i]);
        }

        RunDestroys();
        observer?.Stepped(FrameStep.Destruction, null);
        FrameEnded?.Invoke();
        observer?.Stepped(FrameStep.FrameEnded, null);
    }

    /// <summary>Runs frames until the condition holds or the limit is reached; answers whether it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrame();
        }

        return condition();
    }

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames for a span of real time on a manual clock.</summary>
    public void RunSeconds(float seconds)
    {
        var end = Time.RealTime + seconds - 1e-4f;
        while (Time.RealTime < end)
        {
            RunFrame();
        }
    }

    public void Pause(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        _journal?.PauseChanged(paused);
        using var entered = Enter();
        Broadcast(static (c, flag) => c.OnApplicationPause(flag), paused);
    }

    public void Focus(bool focused)
    {
        if (HasFocus == focused)
        {
            return;
        }

        HasFocus = focused;
        _journal?.FocusChanged(focused);
        using var entered = Enter();
        Broadcast(static (c, flag) => c.OnApplicationFocus(flag), focused);
    }

    /// <summary>Asks the runner to end the loop; it then calls <see cref="Quit"/>.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Raises quit on every live component, once.</summary>
    public void Quit()
    {
        if (_quitRaised)
        {
            return;
        }

        _quitRaised = true;
        QuitRequested = true;
        using var entered = Enter();
        Broadcast(static (c, _) => c.OnApplicationQuit(), false);
    }

    /// <summary>Quits, then tears every scene down.</summary>
    public void Dispose()
    {
        using (Enter())
        {
            Quit();
            Tasks.StopAll();
            Scenes.UnloadAll();
            RunDestroys();
        }

        // Its thread's list, not the disposing thread's: a host may be disposed elsewhere than it was made.
        lock (_madeOnThread)
        {
            _madeOnThread.Remove(this);
        }

        lock (ALIVE_HOSTS)
        {
            ALIVE_HOSTS.Remove(this);
        }
    }

    private static GameHost? Sole()
    {
        if (_aliveOnThread is { } mine)
        {
            lock (mine)
            {
                if (mine.Count > 0)
                {
                    return mine.Count == 1 ? mine[0] : null;
                }
            }
        }

        lock (ALIVE_HOSTS)
        {
            return ALIVE_HOSTS.Count == 1 ? ALIVE_HOSTS[0] : null;
        }
    }

    private static int AliveCount()
    {
        lock (ALIVE_HOSTS)
        {
            return ALIVE_HOSTS.Count;
        }
    }

    /// <summary>
    /// Makes this host the one the static front doors answer for until the scope ends; scopes nest, so a host
    /// stepped from inside another's frame (as a test may) hands back to the outer one.
    /// </summary>
    public EnteredHost Enter()
    {
        var outer = _running;
        _running = this;
        return new EnteredHost(outer);
    }

    internal void Register(Component component)
    {
        component.HostIndex = _components.Count;
        _components.Add(component);
        var steps = UpdateSteps.Of(component.GetType());
        if (steps.HasUpdate)
        {
            _updaters.Add(component);
        }

        if (steps.HasLateUpdate)
        {
            _lateUpdaters.Add(component);
        }

        if (Draws(component))
        {
            _drawables.Add(component);
        }
    }

    /// <summary>Whether a component is one of <see cref="Drawables"/>.</summary>
    internal static bool Draws(Component component) => component is MeshRenderer or ParticleSystem;

    /// <summary>
    /// Makes the host's lists large enough for <paramref name="room"/> more than they hold now, so components
    /// made ahead of time and woken later in play are registered without growing a list.
    /// </summary>
    public void MakeRoom(HostRoom room)
    {
        _components.EnsureCapacity(_components.Count + room.Components);
        _updaters.EnsureCapacity(_updaters.Count + room.Updaters);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + room.LateUpdaters);
        _drawables.EnsureCapacity(_drawables.Count + room.Drawables);
    }

    internal void Unregister(Component component)
    {
        var index = component.HostIndex;
        if (index < 0 || index >= _components.Count || _components[index] != component)
        {
            index = _components.IndexOf(component);
        }

        if (index < 0)
        {
            return;
        }

        _components.RemoveAt(index);
        for (var i = index; i < _components.Count; i++)
        {
            _components[i].HostIndex = i;
        }

        component.HostIndex = -1;
        var steps = UpdateSteps.Of(component.GetType());
        if (steps.HasUpdate)
        {
            RemoveLast(_updaters, component);
        }

        if (steps.HasLateUpdate)
        {
            RemoveLast(_lateUpdaters, component);
        }

        if (component is MeshRenderer or ParticleSystem)
        {
            RemoveLast(_drawables, component);
        }
    }

    // The components made last (crushables, their effects) are the ones that come and go, at the end.
    private static void RemoveLast(List<Component> list, Component component)
    {
        var index = list.LastIndexOf(component);
        if (index >= 0)
        {
            list.RemoveAt(index);
        }
    }

    internal void QueueStart(Component component)
    {
        component.IsQueuedForStart = true;
        _startQueue.Add(component);
    }

    internal void QueueDestroy(Component component) => _destroyComponents.Add(component);

    internal void QueueDestroy(Node node)
    {
        if (!_destroyNodes.Contains(node))
        {
            _destroyNodes.Add(node);
        }
    }

    // Application events may be raised from inside a component's step (a quit button's Update), and a handler
    // may raise another, so each broadcast walks its own pooled copy instead of the update buffer.
    private void Broadcast(Action<Component, bool> call, bool flag)
    {
        var count = _components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(Math.Max(count, 1));
        _components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var component = snapshot[i];
                if (component.IsDestroyed)
                {
                    continue;
                }

                try
                {
                    call(component, flag);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"{component.GetType().Name} on {component.Name} failed handling an application event: {e}");
                }
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private int CopyComponents(List<Component> components)
    {
        var count = components.Count;
        if (_buffer.Length < count)
        {
            _buffer = new Component?[Math.Max(count, _buffer.Length * 2)];
        }

        components.CopyTo(_buffer!);
        return count;
    }

    private void RunStarts(IFrameStepObserver? observer)
    {
        // Starts may wake further components; those start in this same pass.
        while (_startQueue.Count > 0)
        {
            var count = _startQueue.Count;
            if (_startBuffer.Length < count)
            {
                _startBuffer = new Component[Math.Max(count, _startBuffer.Length * 2)];
            }

            _startQueue.CopyTo(_startBuffer);
            _startQueue.Clear();
            for (var i = 0; i < count; i++)
            {
                var component = _startBuffer[i];
                _startBuffer[i] = null!;
                component.IsQueuedForStart = false;
                if (component.IsStarted || !component.IsActiveAndEnabled)
                {
                    continue;
                }

                component.IsStarted = true;
                Guard(component, static c => c.Start());
                observer?.Stepped(FrameStep.Start, component);
            }
        }
    }

    private void RunUpdates(bool late, IFrameStepObserver? observer)
    {
        var count = CopyComponents(late ? _lateUpdaters : _updaters);
        for (var i = 0; i < count; i++)
        {
            var component = _buffer[i]!;
            _buffer[i] = null;
            if (component.IsIdle || !component.IsStarted || !component.IsActiveAndEnabled)
            {
                continue;
            }

            if (late)
            {
                Guard(component, static c => c.LateUpdate());
                observer?.Stepped(FrameStep.LateUpdate, component);
            }
            else
            {
                Guard(component, static c => c.Update());
                observer?.Stepped(FrameStep.Update, component);
            }
        }
    }

    /// <summary>Runs one lifecycle step; a step that fails is logged and the frame goes on without it.</summary>
    internal static void Guard(Component component, Action<Component> step)
    {
        try
        {
            step(component);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{component.GetType().Name} on {component.Name} failed: {e}");
        }
    }

    private void RunDestroys()
    {
        // Destruction may queue more destruction (an OnDestroy destroying another node); drain it all.
        while (_destroyComponents.Count > 0 || _destroyNodes.Count > 0)
        {
            for (var i = 0; i < _destroyComponents.Count; i++)
            {
                var component = _destroyComponents[i];
                if (component.Node == null || component.Node.IsDestroyed)
                {
                    continue;
                }

                component.RunDestroy();
                component.Node.RemoveComponent(component);
            }

            _destroyComponents.Clear();
            for (var i = 0; i < _destroyNodes.Count; i++)
            {
                _destroyNodes[i].DestroyNow();
            }

            _destroyNodes.Clear();
        }
    }

    /// <summary>The scope of <see cref="Enter"/>: ending it makes the outer host current again.</summary>
    public readonly struct EnteredHost : IDisposable
    {
        private readonly GameHost? _outer;

        internal EnteredHost(GameHost? outer) => _outer = outer;

        public void Dispose() => _running = _outer;
    }
}
