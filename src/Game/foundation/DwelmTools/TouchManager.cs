using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Input;
using Tolvane.Engine.Rendering;
using RawTouchPhase = Tolvane.Engine.Input.TouchPhase;
using TouchPhase = DwelmTools.TouchPhase;

namespace DwelmTools;

/// <summary>
/// Single-touch input: each frame, while <see cref="isActive"/>, reads the first touch and raises
/// the event of its phase. A screen button holds <see cref="isActive"/> false while pressed so a
/// press on a button never reaches the game.
/// </summary>
public sealed class TouchManager : Behaviour
{
    private static readonly RuntimeSlot<TouchManager> s_instance = new();
    private TouchInput _touch = new() { Phase = TouchPhase.NotActive };

    public static TouchManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public bool isActive { get; set; } = true;

    public TouchInput Touch => _touch;

    public event TouchEvent? onTouchBegan;

    public event TouchEvent? onTouchMoved;

    public event TouchEvent? onTouchEnded;

    /// <summary>Raised after <see cref="onTouchBegan"/>.</summary>
    public event Action? OnTouch;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(this);
            return;
        }

        Instance = this;
    }

    protected override void Update()
    {
        if (!isActive)
        {
            return;
        }

        ApplyTouchForCurrentPlatform();
        switch (_touch.Phase)
        {
            case TouchPhase.Started:
                onTouchBegan?.Invoke(_touch);
                OnTouch?.Invoke();
                break;
            case TouchPhase.Moved:
                onTouchMoved?.Invoke(_touch);
                break;
            case TouchPhase.Ended:
                onTouchEnded?.Invoke(_touch);
                break;
        }
    }

    /// <summary>
    /// Reads the first touch the UI did not take into <see cref="Touch"/>; the world point is the
    /// main camera's at the screen point with depth 0. A resting touch counts as moved with zero deltas.
    /// </summary>
    private void ApplyTouchForCurrentPlatform()
    {
        if (Input.TouchCount == 0)
        {
            _touch.Phase = TouchPhase.NotActive;
            return;
        }

        var raw = Input.GetTouch(0);
        var s = raw.Position;
        var camera = Camera.Main;
        var world = camera is null ? Vector3.Zero : camera.ScreenToWorldPoint(new Vector3(s, 0f));
        var w = new Vector2(world.X, world.Y);
        switch (raw.Phase)
        {
            case RawTouchPhase.Began:
                _touch.Phase = TouchPhase.Started;
                _touch.FirstScreenPosition = s;
                _touch.ScreenPosition = s;
                _touch.FirstWorldPosition = w;
                _touch.WorldPosition = w;
                break;
            case RawTouchPhase.Moved:
            case RawTouchPhase.Stationary:
                _touch.DeltaScreenPosition = s - _touch.ScreenPosition;
                _touch.DeltaWorldPosition = w - _touch.WorldPosition;
                _touch.ScreenPosition = s;
                _touch.WorldPosition = w;
                _touch.Phase = TouchPhase.Moved;
                break;
            default:
                _touch.Phase = TouchPhase.Ended;
                break;
        }
    }
}
