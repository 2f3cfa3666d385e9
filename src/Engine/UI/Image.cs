using System.Numerics;

namespace Tolvane.Engine.UI;

/// <summary>What an <see cref="Image"/> draws when it has no sprite.</summary>
public enum ImageShape
{
    Rectangle,

    /// <summary>Rectangle with corners of <see cref="Image.CornerRadius"/> canvas units.</summary>
    RoundedRectangle,

    /// <summary>The ellipse inscribed in the rectangle (a circle with <see cref="Image.PreserveAspect"/>).</summary>
    Circle,

    /// <summary>A circle's outline <see cref="Image.RingThickness"/> canvas units wide.</summary>
    Ring,

    /// <summary>The procedural picture registered under <see cref="Image.Icon"/> (<see cref="UISystem.Icons"/>).</summary>
    Icon,
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,

    /// <summary>A part of the width, from <see cref="Image.FillOrigin"/> 0 (left) or 1 (right).</summary>
    Horizontal,

    /// <summary>A part of the height, from <see cref="Image.FillOrigin"/> 0 (bottom) or 1 (top).</summary>
    Vertical,

    /// <summary>A sector of the full turn about the centre, from <see cref="Image.FillOrigin"/> 0 bottom, 1 right, 2 top, 3 left.</summary>
    Radial360,
}

/// <summary>
/// A coloured rectangle, shape, icon or sprite, optionally only partly filled. Fill amounts run 0..1;
/// a radial fill turns from its origin clockwise (as seen on screen) or anticlockwise.
/// </summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _cornerRadius = 16f;
    private float _ringThickness = 12f;

    public Sprite? Sprite { get; set; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;

    public IconId Icon { get; set; }

    /// <summary>Draws in the largest box of the sprite's (or a circle's, ring's or icon's square) aspect centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    public float CornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = NonNegative(value, nameof(CornerRadius));
    }

    public float RingThickness
    {
        get => _ringThickness;
        set => _ringThickness = NonNegative(value, nameof(RingThickness));
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>Filled share 0..1; values outside are clamped (tweens may overshoot).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(FillAmount), value, $"FillAmount of '{Name}' must be a number.");
            }

            _fillAmount = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/> for the values of each method.</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set
        {
            if (value < 0 || value > 3)
            {
                throw new ArgumentOutOfRangeException(nameof(FillOrigin), value, $"FillOrigin of '{Name}' must be 0..3, but is {value}.");
            }

            _fillOrigin = value;
        }
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>
    /// Whether a point of the image is drawn under the fill: <paramref name="normalized"/> is a
    /// fraction of the drawn rectangle with (0, 0) its bottom-left corner and y up.
    /// </summary>
    public bool IsFilledAt(Vector2 normalized) => ImageFill.Contains(FillMethod, FillAmount, FillOrigin, FillClockwise, normalized);

    private float NonNegative(float value, string name)
    {
        if (!(value >= 0f) || !float.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} of '{Name}' must be finite and not negative, but is {value}.");
        }

        return value;
    }
}

/// <summary>The geometry of image fills, shared by hit tests, tests and the draw list.</summary>
public static class ImageFill
{
    /// <summary>
    /// Screen angle in degrees (0 = right, growing clockwise on screen since y points down) where a
    /// radial fill of the given origin starts: bottom 90, right 0, top 270, left 180.
    /// </summary>
    public static float RadialStartDegrees(int origin) => origin switch
    {
        0 => 90f,
        1 => 0f,
        2 => 270f,
        _ => 180f,
    };

    /// <summary>
    /// The filled sector of a radial fill as a screen-angle interval [start, end] in degrees with
    /// start &lt;= end (end - start = 360 x amount), for drawing with a sector primitive.
    /// </summary>
    public static (float Start, float End) RadialSector(float amount, int origin, bool clockwise)
    {
        var start = RadialStartDegrees(origin);
        var sweep = 360f * Math.Clamp(amount, 0f, 1f);
        return clockwise ? (start, start + sweep) : (start - sweep, start);
    }

    /// <summary>The filled part of a rectangle (canvas orientation: y up) for a horizontal or vertical fill.</summary>
    public static UIRect LinearPart(UIRect rect, FillMethod method, float amount, int origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal when origin == 1 => rect with { X = rect.XMax - (rect.Width * amount), Width = rect.Width * amount },
            FillMethod.Horizontal => rect with { Width = rect.Width * amount },
            FillMethod.Vertical when origin == 1 => rect with { Y = rect.YMax - (rect.Height * amount), Height = rect.Height * amount },
            FillMethod.Vertical => rect with { Height = rect.Height * amount },
            _ => rect,
        };
    }

    public static bool Contains(FillMethod method, float amount, int origin, bool clockwise, Vector2 normalized)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        switch (method)
        {
            case FillMethod.None:
                return true;
            case FillMethod.Horizontal:
                return origin == 1 ? normalized.X >= 1f - amount : normalized.X <= amount;
            case FillMethod.Vertical:
                return origin == 1 ? normalized.Y >= 1f - amount : normalized.Y <= amount;
            default:
                if (amount >= 1f)
                {
                    return true;
                }

                if (amount <= 0f)
                {
                    return false;
                }

                // Screen angle of the point about the centre (y flipped to screen's downward y).
                var dx = normalized.X - 0.5f;
                var dy = 0.5f - normalized.Y;
                var angle = MathF.Atan2(dy, dx) * 180f / MathF.PI;
                var start = RadialStartDegrees(origin);
                var turned = clockwise ? angle - start : start - angle;
                turned = ((turned % 360f) + 360f) % 360f;
                return turned <= 360f * amount;
        }
    }
}
