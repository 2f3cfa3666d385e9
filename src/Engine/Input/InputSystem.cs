using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Input;

public enum TouchPhase
{
    /// <summary>The pointer went down this frame.</summary>
    Began,

    /// <summary>Held and moved since the last frame.</summary>
    Moved,

    /// <summary>Held without moving since the last frame.</summary>
    Stationary,

    /// <summary>Released this frame; the touch is gone next frame.</summary>
    Ended,

    /// <summary>Taken away this frame (focus lost); gone next frame.</summary>
    Canceled,
}

/// <summary>
/// One pointer held on the screen, as the game sees it: positions in screen pixels (top-left origin,
/// y down); <see cref="DeltaPosition"/> is the move since the last frame (zero when it began).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, Vector2 StartPosition, TouchPhase Phase);

/// <summary>Lets the UI see a press before the game: a press it takes never becomes a <see cref="Touch"/>.</summary>
public interface IPointerRouter
{
    /// <summary>A pointer went down; true when the UI takes the whole press.</summary>
    bool PointerPressed(int pointerId, Vector2 position);

    void PointerMoved(int pointerId, Vector2 position);

    void PointerReleased(int pointerId, Vector2 position, bool cancelled);
}

/// <summary>
/// Touch and keyboard state built from events the host injects (the desktop from the mouse and
/// keyboard, tests directly). Injected events queue up and are applied in order at the start of the
/// next frame (<see cref="BeginFrame"/>, before every other system), so a frame's handlers all see the
/// same state. Order of one frame: touches that ended or were cancelled last frame are dropped; queued
/// events are applied (a press goes to the UI's router first); the phases of the remaining touches are
/// set. A release of a pointer that went down in the same frame waits for the next frame, so every
/// press is seen as Began once. Main thread only.
/// </summary>
public sealed class InputSystem : EngineSystem
{
    private readonly Queue<InputEvent> _queue = new();
    private readonly List<PointerState> _pointers = [];
    private readonly List<Touch> _touches = [];
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private Vector2 _pointerPosition;

    /// <summary>Makes the joystick with the input, so it sees the first press.</summary>
    public InputSystem(Runtime runtime)
        : base(runtime) => runtime.GetSystem<Joystick>();

    private enum EventKind
    {
        Down,
        Move,
        Up,
        Cancel,
        KeyDown,
        KeyUp,
    }

    /// <summary>Input runs before every other system.</summary>
    public override int Order => -1000;

    /// <summary>Set by the UI; sees each press first.</summary>
    public IPointerRouter? Router { get; set; }

    /// <summary>Touches the UI did not take, by finger id.</summary>
    public IReadOnlyList<Touch> Touches => _touches;

    /// <summary>The last reported position of the mouse (pointer 0), held or not.</summary>
    public Vector2 PointerPosition => _pointerPosition;

    public bool IsPointerHeld(int pointerId) => _pointers.Exists(p => p.Id == pointerId && p.Phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    /// <summary>Whether the pointer went down this frame (whether or not the UI took it).</summary>
    public bool WasPointerPressed(int pointerId) => _pointers.Exists(p => p.Id == pointerId && p.Phase == TouchPhase.Began);

    public bool WasPointerReleased(int pointerId) => _pointers.Exists(p => p.Id == pointerId && p.Phase is TouchPhase.Ended or TouchPhase.Canceled);

    public bool GetKey(Key key) => _held.Contains(key);

    public bool GetKeyDown(Key key) => _pressed.Contains(key);

    public bool GetKeyUp(Key key) => _released.Contains(key);

    /// <summary>A pointer went down at a screen point in pixels (top-left origin).</summary>
    public void InjectPointerDown(Vector2 position, int pointerId = 0) => Enqueue(EventKind.Down, pointerId, position);

    public void InjectPointerMove(Vector2 position, int pointerId = 0) => Enqueue(EventKind.Move, pointerId, position);

    public void InjectPointerUp(Vector2 position, int pointerId = 0) => Enqueue(EventKind.Up, pointerId, position);

    /// <summary>The press was taken away (the window lost focus): the touch ends as cancelled and no click happens.</summary>
    public void InjectPointerCancel(int pointerId = 0) => Enqueue(EventKind.Cancel, pointerId, Vector2.Zero);

    public void InjectKeyDown(Key key) => _queue.Enqueue(new InputEvent(EventKind.KeyDown, 0, Vector2.Zero, key));

    public void InjectKeyUp(Key key) => _queue.Enqueue(new InputEvent(EventKind.KeyUp, 0, Vector2.Zero, key));

    /// <summary>The window's size changed (pixels); applied at once so the next layout uses it.</summary>
    public void InjectScreenSize(int width, int height) => Runtime.GetSystem<ScreenSurface>().SetSize(width, height);

    /// <summary>Cancels every held pointer and releases every held key (focus lost).</summary>
    public void InjectReleaseAll()
    {
        foreach (var pointer in _pointers)
        {
            if (pointer.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                InjectPointerCancel(pointer.Id);
            }
        }

        foreach (var key in _held)
        {
            InjectKeyUp(key);
        }
    }

    protected internal override void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        _pointers.RemoveAll(p => p.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (var pointer in _pointers)
        {
            pointer.FrameStart = pointer.Position;
            pointer.BeganThisFrame = false;
        }

        while (_queue.Count > 0)
        {
            var e = _queue.Peek();
            var pointer = _pointers.Find(p => p.Id == e.PointerId);
            if (e.Kind is EventKind.Up or EventKind.Cancel && pointer is { BeganThisFrame: true })
            {
                // Leave the release (and all after it) for the next frame, so the press is seen once.
                break;
            }

            _queue.Dequeue();
            Apply(e, pointer);
        }

        _touches.Clear();
        foreach (var pointer in _pointers)
        {
            if (!pointer.BeganThisFrame && pointer.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
            {
                pointer.Phase = pointer.Position == pointer.FrameStart ? TouchPhase.Stationary : TouchPhase.Moved;
            }

            if (!pointer.TakenByUI)
            {
                var delta = pointer.BeganThisFrame ? Vector2.Zero : pointer.Position - pointer.FrameStart;
                _touches.Add(new Touch(pointer.Id, pointer.Position, delta, pointer.StartPosition, pointer.Phase));
            }
        }
    }

    private void Apply(InputEvent e, PointerState? pointer)
    {
        switch (e.Kind)
        {
            case EventKind.Down:
                if (e.PointerId == 0)
                {
                    _pointerPosition = e.Position;
                }

                if (pointer is not null)
                {
                    // A second down without an up: treat as a move of the held pointer.
                    pointer.Position = e.Position;
                    break;
                }

                var state = new PointerState(e.PointerId, e.Position);
                _pointers.Add(state);
                state.TakenByUI = Router?.PointerPressed(e.PointerId, e.Position) ?? false;
                break;
            case EventKind.Move:
                if (e.PointerId == 0)
                {
                    _pointerPosition = e.Position;
                }

                if (pointer is not null && pointer.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                {
                    pointer.Position = e.Position;
                    if (pointer.TakenByUI)
                    {
                        Router?.PointerMoved(e.PointerId, e.Position);
                    }
                }

                break;
            case EventKind.Up:
            case EventKind.Cancel:
                if (pointer is null || pointer.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    break;
                }

                var cancelled = e.Kind == EventKind.Cancel;
                if (!cancelled)
                {
                    pointer.Position = e.Position;
                    if (e.PointerId == 0)
                    {
                        _pointerPosition = e.Position;
                    }
                }

                pointer.Phase = cancelled ? TouchPhase.Canceled : TouchPhase.Ended;
                if (pointer.TakenByUI)
                {
                    Router?.PointerReleased(e.PointerId, pointer.Position, cancelled);
                }

                break;
            case EventKind.KeyDown:
                if (_held.Add(e.Key))
                {
                    _pressed.Add(e.Key);
                }

                break;
            case EventKind.KeyUp:
                if (_held.Remove(e.Key))
                {
                    _released.Add(e.Key);
                }

                break;
        }
    }

    private void Enqueue(EventKind kind, int pointerId, Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            throw new ArgumentOutOfRangeException(nameof(position), position, $"A pointer position must be finite, but is {position}.");
        }

        _queue.Enqueue(new InputEvent(kind, pointerId, position, Key.None));
    }

    private readonly record struct InputEvent(EventKind Kind, int PointerId, Vector2 Position, Key Key);

    private sealed class PointerState(int id, Vector2 position)
    {
        public int Id { get; } = id;

        public Vector2 Position { get; set; } = position;

        public Vector2 StartPosition { get; } = position;

        public Vector2 FrameStart { get; set; } = position;

        public TouchPhase Phase { get; set; } = TouchPhase.Began;

        public bool BeganThisFrame { get; set; } = true;

        public bool TakenByUI { get; set; }
    }
}

/// <summary>The current runtime's input; see <see cref="InputSystem"/>.</summary>
public static class Input
{
    public static int TouchCount => S.Touches.Count;

    public static IReadOnlyList<Touch> Touches => S.Touches;

    /// <summary>The last reported mouse position in screen pixels (top-left origin).</summary>
    public static Vector2 MousePosition => S.PointerPosition;

    private static InputSystem S => Runtime.Current.GetSystem<InputSystem>();

    public static Touch GetTouch(int index) => S.Touches[index];

    public static bool GetKey(Key key) => S.GetKey(key);

    /// <summary>True in the one frame the key went down.</summary>
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    /// <summary>Mouse button 0 (pointer 0) held, whether or not the UI took the press.</summary>
    public static bool GetMouseButton(int button) => S.IsPointerHeld(button);

    public static bool GetMouseButtonDown(int button) => S.WasPointerPressed(button);

    public static bool GetMouseButtonUp(int button) => S.WasPointerReleased(button);
}
