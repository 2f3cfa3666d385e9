using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>The name of an icon in the runtime's <see cref="IconRegistry"/>; the default names none.</summary>
public readonly record struct IconId(string? Name)
{
    public static IconId None => default;

    public bool IsNone => Name is null;

    public override string ToString() => Name ?? "(none)";
}

public enum IconPartShape
{
    Rectangle,
    RoundedRectangle,
    Circle,
    Ring,
    Triangle,
}

/// <summary>
/// One primitive of an icon in the icon's unit square: (0, 0) top-left, y down. Rectangles, circles and
/// rings use <see cref="Box"/> (x, y, width, height); <see cref="Radius"/> is a rounded corner's radius
/// or a ring's thickness as a fraction of the icon's size; triangles use <see cref="A"/>, <see cref="B"/>, <see cref="C"/>.
/// </summary>
public readonly record struct IconPart(IconPartShape Shape, Color Color, Vector4 Box, float Radius = 0f, Vector2 A = default, Vector2 B = default, Vector2 C = default)
{
    public static IconPart Rect(Color c, float x, float y, float w, float h) => new(IconPartShape.Rectangle, c, new Vector4(x, y, w, h));

    public static IconPart RoundRect(Color c, float x, float y, float w, float h, float r) => new(IconPartShape.RoundedRectangle, c, new Vector4(x, y, w, h), r);

    /// <summary>A circle of diameter <paramref name="d"/> whose bounding square starts at (x, y).</summary>
    public static IconPart Circle(Color c, float x, float y, float d) => new(IconPartShape.Circle, c, new Vector4(x, y, d, d));

    public static IconPart Ring(Color c, float x, float y, float d, float thickness) => new(IconPartShape.Ring, c, new Vector4(x, y, d, d), thickness);

    public static IconPart Tri(Color c, Vector2 a, Vector2 b, Vector2 d) => new(IconPartShape.Triangle, c, default, 0f, a, b, d);

    /// <summary>A convex quadrilateral as two triangles.</summary>
    public static IconPart[] Quad(Color c, Vector2 a, Vector2 b, Vector2 d, Vector2 e) => [Tri(c, a, b, d), Tri(c, a, d, e)];
}

/// <summary>
/// The icons a runtime can draw, by name; the engine ships none. The game and the platform register
/// their pictures at start-up, and an <see cref="Image"/> with <see cref="ImageShape.Icon"/> draws the
/// parts registered under its <see cref="Image.Icon"/> in list order (outlines before fills), or
/// nothing for a name never registered.
/// </summary>
public sealed class IconRegistry
{
    private readonly Dictionary<string, IconPart[]> _parts = new(StringComparer.Ordinal);

    /// <summary>Every registered name.</summary>
    public IEnumerable<string> Names => _parts.Keys;

    /// <summary>Registers <paramref name="parts"/> under <paramref name="id"/>, replacing what was there.</summary>
    public void Register(IconId id, IEnumerable<IconPart> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        if (id.IsNone || id.Name!.Length == 0)
        {
            throw new ArgumentException("An icon's name must not be empty.", nameof(id));
        }

        _parts[id.Name] = [.. parts];
    }

    public bool Contains(IconId id) => id.Name is { } name && _parts.ContainsKey(name);

    /// <summary>The parts of <paramref name="id"/>; empty for none or an unknown name.</summary>
    public IReadOnlyList<IconPart> PartsOf(IconId id) =>
        id.Name is { } name && _parts.TryGetValue(name, out var parts) ? parts : [];
}
