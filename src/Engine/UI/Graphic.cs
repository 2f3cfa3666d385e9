using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>
/// Something a UI element draws. The drawn colour is <see cref="Color"/> times the tint of a button
/// that targets it, with its alpha times every <see cref="CanvasGroup"/> above. Adding a graphic adds
/// a <see cref="RectTransform"/> when the object has none.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>False draws nothing but keeps the element's place in layouts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Whether a press over the element hits it (and so is taken by the UI).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Set by a button that targets this graphic (normal, pressed or disabled tint).</summary>
    public Color Tint { get; internal set; } = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{Name}' lost its RectTransform.");

    /// <summary>Sets only the alpha of <see cref="Color"/> (fades).</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(Math.Clamp(alpha, 0f, 1f));

    protected internal override void OnAttached()
    {
        if (GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }
    }
}

/// <summary>A picture the desktop loads from <see cref="Path"/> (relative to the program's folder); its size in pixels gives its aspect.</summary>
public sealed record Sprite(string Path, int Width, int Height)
{
    public float Aspect => Height == 0 ? 1f : (float)Width / Height;
}
