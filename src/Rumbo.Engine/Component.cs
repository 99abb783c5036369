using System.Collections;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Tasks;

namespace Rumbo.Engine;

/// <summary>
/// A piece of behaviour on a scene node. The host calls, in this order: <see cref="Awake"/> once when the
/// component first becomes live (its node active in a loaded scene), <see cref="OnEnable"/> each time it
/// becomes active and enabled, <see cref="Start"/> once before its first <see cref="Update"/>, then
/// <see cref="Update"/> and <see cref="LateUpdate"/> every frame, and <see cref="OnDisable"/> and
/// <see cref="OnDestroy"/> when it goes. Destruction is carried out at the end of the frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private bool _tasksClosed;
    private List<FrameTask>? _tasks;
    private GameHost? _host;

    public Node Node { get; private set; } = null!;

    public string Name => Node.Name;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAwake && !IsDestroyed && Node.ActiveInHierarchy)
            {
                if (value)
                {
                    RaiseEnable();
                }
                else
                {
                    RaiseDisable();
                }
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAwake && !IsDestroyed && Node.ActiveInHierarchy;

    /// <summary>True once destruction has been asked for; the component is gone at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    internal bool IsAwake { get; private set; }

    internal bool IsStarted { get; set; }

    internal bool IsEnabledRaised { get; private set; }

    internal bool IsQueuedForStart { get; set; }

    internal int HostIndex { get; set; } = -1;

    /// <summary>
    /// Set by a component whose update and late update would do nothing until something is asked of it (a
    /// particle system with nothing alive that is not playing); the host then passes over it without its
    /// checks and call. The component clears it itself before it has work again.
    /// </summary>
    internal bool IsIdle { get; set; }

    /// <summary>The host of this component's node's scene (for a template, which runs nowhere, the current host).</summary>
    protected internal GameHost Host => _host ?? Node?.Scene?.Host ?? GameHost.Current;

    /// <summary>
    /// Starts a frame task owned by this component; its first step runs now. A component that is being torn
    /// down starts nothing: the task would have no owner left to stop it, so it is answered already ended.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(routine, this);
        if (_tasksClosed)
        {
            EngineLog.Warning($"{GetType().Name} on {Node?.Name} is destroyed; its new frame task is not started.");
            task.Stop();
            return task;
        }

        _tasks ??= new List<FrameTask>(2);
        _tasks.Add(task);
        Host.Tasks.Start(task);
        return task;
    }

    public void StopTask(FrameTask? task)
    {
        task?.Stop();
    }

    public void StopAllTasks()
    {
        if (_tasks == null)
        {
            return;
        }

        for (var i = _tasks.Count - 1; i >= 0; i--)
        {
            _tasks[i].Stop();
        }

        _tasks.Clear();
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => Node.AddComponent<T>();

    /// <summary>Asks for this component's destruction at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed)
        {
            return;
        }

        component.IsDestroyed = true;
        if (component.IsAwake)
        {
            component.Host.QueueDestroy(component);
        }
        else
        {
            component.CloseTasks();
            component.Node?.RemoveComponent(component);
        }
    }

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    protected internal virtual void OnApplicationQuit()
    {
    }

    internal void Attach(Node node) => Node = node;

    internal void RaiseAwake()
    {
        if (IsAwake)
        {
            return;
        }

        IsAwake = true;
        // Awake runs only in a scene, whose host keeps the component until it is destroyed.
        _host = Node.Scene?.Host ?? GameHost.Current;
        _host.Register(this);
        GameHost.Guard(this, static c => c.Awake());
        if (!IsDestroyed && _enabled && Node.ActiveInHierarchy)
        {
            RaiseEnable();
        }
    }

    internal void RaiseEnable()
    {
        if (IsEnabledRaised)
        {
            return;
        }

        IsEnabledRaised = true;
        GameHost.Guard(this, static c => c.OnEnable());
        if (!IsStarted && !IsQueuedForStart)
        {
            Host.QueueStart(this);
        }
    }

    internal void RaiseDisable()
    {
        if (!IsEnabledRaised)
        {
            return;
        }

        IsEnabledRaised = false;
        GameHost.Guard(this, static c => c.OnDisable());
    }

    /// <summary>Tasks die with their node's activation, as they would with the component.</summary>
    internal void OnNodeDeactivated()
    {
        RaiseDisable();
        StopAllTasks();
    }

    internal void MarkDestroyedNow()
    {
        IsDestroyed = true;
    }

    internal void RunDestroy()
    {
        RaiseDisable();
        CloseTasks();
        GameHost.Guard(this, static c => c.OnDestroy());
        Host.Unregister(this);
    }

    /// <summary>Stops the component's tasks for good; called once it is on its way out.</summary>
    internal void CloseTasks()
    {
        _tasksClosed = true;
        StopAllTasks();
    }

    /// <summary>Lets an engine component drop per-instance data that a copy must not share.</summary>
    internal virtual void OnCloned()
    {
    }

    /// <summary>A member-wise copy for a template copy, with the engine's own state reset.</summary>
    internal Component CloneFor(Node node)
    {
        var copy = (Component)MemberwiseClone();
        copy.Node = node;
        copy._tasks = null;
        copy._host = null;
        copy._tasksClosed = false;
        copy.IsDestroyed = false;
        copy.IsAwake = false;
        copy.IsStarted = false;
        copy.IsEnabledRaised = false;
        copy.IsQueuedForStart = false;
        copy.HostIndex = -1;
        copy.IsIdle = false;
        copy.OnCloned();
        return copy;
    }
}
