using System.Numerics;
using Rumbo.Engine.Diagnostics;
using Rumbo.Engine.Recording;

namespace Rumbo.Engine.Input;

/// <summary>
/// The frame's input. The platform (or a test) queues raw events at any time; at the start of each frame they
/// are applied in order and raised on the events below, so every listener sees input at the same point of the
/// frame. Positions are window pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly Lock _gate = new();
    private readonly List<InputEvent> _queued = new(16);
    private readonly List<InputEvent> _frame = new(16);
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressedThisFrame = new();

    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerHeld { get; private set; }

    public bool PointerPressedThisFrame { get; private set; }

    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>The wheel's turn this frame, in notches: above 0 away from the player (up), below 0 towards.</summary>
    public float ScrolledThisFrame { get; private set; }

    /// <summary>Raised for a press of the pointer (mouse button or touch), with its position.</summary>
    public event Action<Vector2>? PointerPressed;

    public event Action<Vector2>? PointerReleased;

    public event Action<Vector2>? PointerMoved;

    public event Action<Key>? KeyPressed;

    public event Action<Key>? KeyReleased;

    /// <summary>Raised for each typed character (a Unicode code point).</summary>
    public event Action<int>? CharacterTyped;

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    public bool WasKeyPressed(Key key) => _pressedThisFrame.Contains(key);

    /// <summary>Told of every event as it is queued, when the run is recorded.</summary>
    public IRunJournal? Journal { get; set; }

    public void Queue(InputEvent inputEvent)
    {
        lock (_gate)
        {
            _queued.Add(inputEvent);
        }

        Journal?.InputQueued(inputEvent);
    }

    public void QueuePointerDown(Vector2 position)
    {
        Queue(new InputEvent(InputEventKind.PointerMove, position));
        Queue(new InputEvent(InputEventKind.PointerDown, position));
    }

    public void QueuePointerUp(Vector2 position) => Queue(new InputEvent(InputEventKind.PointerUp, position));

    /// <summary>A press and release at one point, applied in the same frame.</summary>
    public void QueueClick(Vector2 position)
    {
        QueuePointerDown(position);
        QueuePointerUp(position);
    }

    public void QueueKeyDown(Key key) => Queue(new InputEvent(InputEventKind.KeyDown, PointerPosition, key));

    public void QueueKeyUp(Key key) => Queue(new InputEvent(InputEventKind.KeyUp, PointerPosition, key));

    public void QueueKeyPress(Key key)
    {
        QueueKeyDown(key);
        QueueKeyUp(key);
    }

    public void QueueScroll(Vector2 position, float notches) =>
        Queue(new InputEvent(InputEventKind.Scroll, position, Amount: notches));

    public void QueueCharacter(int codePoint) =>
        Queue(new InputEvent(InputEventKind.Character, PointerPosition, Key.None, codePoint));

    internal void BeginFrame()
    {
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
        ScrolledThisFrame = 0f;
        _pressedThisFrame.Clear();

        lock (_gate)
        {
            if (_queued.Count == 0)
            {
                return;
            }

            _frame.AddRange(_queued);
            _queued.Clear();
        }

        // Each event is applied once whatever its listeners do: a failing listener is logged, and the events
        // after it still arrive in this frame.
        for (var i = 0; i < _frame.Count; i++)
        {
            try
            {
                Apply(_frame[i]);
            }
            catch (Exception e)
            {
                EngineLog.Error($"A listener of {_frame[i].Kind} input failed: {e}");
            }
        }

        _frame.Clear();
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.PointerMove:
                if (PointerPosition != e.Position)
                {
                    PointerPosition = e.Position;
                    PointerMoved?.Invoke(e.Position);
                }

                break;
            case InputEventKind.PointerDown:
                PointerPosition = e.Position;
                IsPointerHeld = true;
                PointerPressedThisFrame = true;
                PointerPressed?.Invoke(e.Position);
                break;
            case InputEventKind.PointerUp:
                PointerPosition = e.Position;
                IsPointerHeld = false;
                PointerReleasedThisFrame = true;
                PointerReleased?.Invoke(e.Position);
                break;
            case InputEventKind.KeyDown:
                _held.Add(e.Key);
                _pressedThisFrame.Add(e.Key);
                KeyPressed?.Invoke(e.Key);
                break;
            case InputEventKind.KeyUp:
                _held.Remove(e.Key);
                KeyReleased?.Invoke(e.Key);
                break;
            case InputEventKind.Character:
                CharacterTyped?.Invoke(e.Character);
                break;
            case InputEventKind.Scroll:
                PointerPosition = e.Position;
                ScrolledThisFrame += e.Amount;
                break;
        }
    }
}
