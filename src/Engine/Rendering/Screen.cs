using Tolvane.Engine.Core;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// The size of the view in pixels, set by the host (the window, or a test). Screen points have their
/// origin at the top-left corner with y growing downwards.
/// </summary>
public sealed class ScreenSurface(Runtime runtime) : EngineSystem(runtime)
{
    /// <summary>Default size: the portrait reference resolution, so headless tests see canvas scale 1.</summary>
    public const int DefaultWidth = 1080;

    public const int DefaultHeight = 1920;

    public int Width { get; private set; } = DefaultWidth;

    public int Height { get; private set; } = DefaultHeight;

    public float Aspect => (float)Width / Height;

    /// <summary>
    /// Pixels per reference pixel for a screen of the given size: the geometric blend (half and half)
    /// of the width and height ratios to the 1080 x 1920 portrait reference, as canvases scale.
    /// </summary>
    public static float ReferenceScale(float width, float height, float referenceWidth = DefaultWidth, float referenceHeight = DefaultHeight, float match = 0.5f)
    {
        var logWidth = MathF.Log2(width / referenceWidth);
        var logHeight = MathF.Log2(height / referenceHeight);
        return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Sets the size of the view in pixels (the window was resized).</summary>
    public void SetSize(int width, int height)
    {
        if (width <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), width, "The screen width must be positive.");
        }

        if (height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "The screen height must be positive.");
        }

        Width = width;
        Height = height;
    }
}

/// <summary>Size of the current runtime's view in pixels; see <see cref="ScreenSurface"/>.</summary>
public static class Screen
{
    public static int Width => Surface.Width;

    public static int Height => Surface.Height;

    private static ScreenSurface Surface => Runtime.Current.GetSystem<ScreenSurface>();

    /// <summary>Sets the size of the view in pixels; the host calls this at start and on every resize.</summary>
    public static void SetSize(int width, int height) => Surface.SetSize(width, height);
}
