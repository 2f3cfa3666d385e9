using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Input;

/// <summary>
/// The floating on-screen joystick. A touch that begins outside the UI places the joystick's base
/// where it began; the knob follows the touch up to <see cref="Radius"/>; the joystick vanishes when
/// that touch ends. <see cref="Direction"/> is the knob's offset over the radius with screen up as +Y,
/// length at most 1, and zero inside <see cref="DeadZone"/>. W, A, S, D and the arrow keys push the
/// same vector (diagonals normalised); touch and keys add, clamped to length 1. Updates in
/// <see cref="BeginFrame"/> right after the input system, so handlers read this frame's value.
/// </summary>
public sealed class Joystick(Runtime runtime) : EngineSystem(runtime)
{
    private float _radius = 150f;
    private float _deadZone = 0.1f;
    private int? _finger;
    private bool _enabled = true;
    private JoystickLook _look = new();

    public override int Order => -900;

    /// <summary>Knob travel in reference-resolution pixels (1080 x 1920 portrait, scaled like a canvas).</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Radius), value, $"Joystick Radius must be positive and finite, but is {value}.");
            }

            _radius = value;
        }
    }

    /// <summary>Share of the radius (0..1) within which the knob gives no direction.</summary>
    public float DeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0f && value < 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(DeadZone), value, $"Joystick DeadZone must be within [0, 1), but is {value}.");
            }

            _deadZone = value;
        }
    }

    /// <summary>False drops the joystick and gives a zero direction (cut-aways, dialogs).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value)
            {
                _finger = null;
                Direction = Vector2.Zero;
            }
        }
    }

    /// <summary>How the joystick is drawn while held.</summary>
    public JoystickLook Look
    {
        get => _look;
        set => _look = value ?? throw new ArgumentNullException(nameof(Look));
    }

    /// <summary>The steering vector: +X screen right, +Y screen up, length 0..1.</summary>
    public Vector2 Direction { get; private set; }

    /// <summary>True while a touch holds the joystick (it is drawn).</summary>
    public bool IsVisible => _finger is not null;

    /// <summary>Screen pixels of the base's centre and of the knob (top-left origin).</summary>
    public Vector2 Center { get; private set; }

    public Vector2 KnobPosition { get; private set; }

    /// <summary>The radius in screen pixels at the current screen size.</summary>
    public float RadiusPixels
    {
        get
        {
            var surface = Runtime.GetSystem<ScreenSurface>();
            return _radius * ScreenSurface.ReferenceScale(surface.Width, surface.Height);
        }
    }

    /// <summary>The vector a knob offset (screen pixels, y down) gives for a radius: clamped, dead zone applied.</summary>
    public static Vector2 VectorFor(Vector2 offsetPixels, float radiusPixels, float deadZone)
    {
        var v = new Vector2(offsetPixels.X, -offsetPixels.Y) / radiusPixels;
        var length = v.Length();
        if (length > 1f)
        {
            v /= length;
            length = 1f;
        }

        return length < deadZone ? Vector2.Zero : v;
    }

    protected internal override void BeginFrame()
    {
        if (!_enabled)
        {
            Direction = Vector2.Zero;
            return;
        }

        var input = Runtime.GetSystem<InputSystem>();
        var touchVector = Vector2.Zero;
        if (_finger is { } id)
        {
            var found = false;
            foreach (var touch in input.Touches)
            {
                if (touch.FingerId == id)
                {
                    found = touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled);
                    KnobPosition = touch.Position;
                    break;
                }
            }

            if (!found)
            {
                _finger = null;
            }
        }

        if (_finger is null)
        {
            foreach (var touch in input.Touches)
            {
                if (touch.Phase == TouchPhase.Began)
                {
                    _finger = touch.FingerId;
                    Center = touch.Position;
                    KnobPosition = touch.Position;
                    break;
                }
            }
        }

        if (_finger is not null)
        {
            var radius = RadiusPixels;
            var offset = KnobPosition - Center;
            if (offset.Length() > radius)
            {
                KnobPosition = Center + (Vector2.Normalize(offset) * radius);
            }

            touchVector = VectorFor(offset, radius, _deadZone);
        }

        var keys = KeyVector(input);
        var sum = touchVector + keys;
        Direction = sum.LengthSquared() > 1f ? Vector2.Normalize(sum) : sum;
    }

    private static Vector2 KeyVector(InputSystem input)
    {
        var x = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        var y = (input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f) - (input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f);
        var v = new Vector2(x, y);
        return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
    }
}

/// <summary>
/// The joystick's look: a translucent base disc with a rim, and a knob; sizes are shares of the
/// radius in screen pixels.
/// </summary>
public sealed record JoystickLook
{
    public Color BaseColor { get; init; } = new(0f, 0f, 0f, 0.25f);

    public Color RimColor { get; init; } = new(1f, 1f, 1f, 0.7f);

    /// <summary>Rim width as a share of the radius.</summary>
    public float RimWidth { get; init; } = 0.06f;

    public Color KnobColor { get; init; } = new(1f, 1f, 1f, 0.85f);

    /// <summary>Knob radius as a share of the radius.</summary>
    public float KnobRadius { get; init; } = 0.45f;
}
