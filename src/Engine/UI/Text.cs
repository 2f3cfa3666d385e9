using System.Numerics;
using System.Text;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

public enum HorizontalOverflow
{
    /// <summary>Lines break to fit the rectangle's width.</summary>
    Wrap,

    /// <summary>Lines run past the rectangle; only line feeds break.</summary>
    Overflow,
}

public enum VerticalOverflow
{
    /// <summary>Lines that do not fit the rectangle's height entirely are dropped (the first line always shows).</summary>
    Truncate,

    /// <summary>Lines run past the rectangle.</summary>
    Overflow,
}

/// <summary>One laid-out line: its text (trailing spaces kept) and its width, in canvas units.</summary>
public readonly record struct TextLine(string Text, float Width);

/// <summary>
/// A label. <see cref="FontSize"/> is in canvas units (the ascender-to-descender height). Text keeps
/// its spaces, trailing ones included, and they count in its width. Lines break at line feeds, and
/// with <see cref="HorizontalOverflow.Wrap"/> after spaces or before any Chinese character; a word
/// longer than the width breaks between letters. Texts do not take presses unless
/// <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = string.Empty;
    private float _fontSize = 48f;
    private float _outlineWidth;
    private float _lineSpacing = 1f;
    private FontFace? _font;
    private HorizontalOverflow _horizontalOverflow = HorizontalOverflow.Wrap;
    private VerticalOverflow _verticalOverflow = VerticalOverflow.Overflow;

    // Layouts run every frame; the lines stay until the text, font, size or width changes.
    private LineCache _unwrapped;
    private LineCache _wrapped;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => _content;
        set => LayoutInput.Set(this, ref _content, value ?? string.Empty);
    }

    public float FontSize
    {
        get => _fontSize;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(FontSize), value, $"FontSize of '{Name}' must be positive and finite, but is {value}.");
            }

            LayoutInput.Set(this, ref _fontSize, value);
        }
    }

    /// <summary>The font; null uses <see cref="Fonts.Default"/>.</summary>
    public FontFace? Font
    {
        get => _font;
        set => LayoutInput.Set(this, ref _font, value);
    }

    public FontFace EffectiveFont => Font ?? Fonts.Default;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public HorizontalOverflow HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => LayoutInput.Set(this, ref _horizontalOverflow, value);
    }

    public VerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set => LayoutInput.Set(this, ref _verticalOverflow, value);
    }

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(LineSpacing), value, $"LineSpacing of '{Name}' must be positive and finite, but is {value}.");
            }

            LayoutInput.Set(this, ref _lineSpacing, value);
        }
    }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Outline thickness 0..1; the drawn outline is this x 0.2 x the font size (0.25 gives 5 % of the size). 0 draws none.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set
        {
            if (!(value >= 0f && value <= 1f))
            {
                throw new ArgumentOutOfRangeException(nameof(OutlineWidth), value, $"OutlineWidth of '{Name}' must be within 0..1, but is {value}.");
            }

            _outlineWidth = value;
        }
    }

    /// <summary>Width of the widest line when only line feeds break, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            var widest = 0f;
            var lines = CachedLines(float.PositiveInfinity);
            for (var i = 0; i < lines.Count; i++)
            {
                widest = MathF.Max(widest, lines[i].Width);
            }

            return widest;
        }
    }

    /// <summary>Height of all lines at the current width (wrapping when set), in canvas units.</summary>
    public float PreferredHeight => CachedLines(WrapWidth(RectTransform.Rect.Width)).Count * LineHeight;

    public float LineHeight => EffectiveFont.LineHeight * _fontSize * _lineSpacing;

    /// <summary>The lines as they are drawn in a rectangle of the given width (canvas units).</summary>
    public IReadOnlyList<TextLine> LayoutLines(float width) => CachedLines(WrapWidth(width));

    private float WrapWidth(float width) => HorizontalOverflow == HorizontalOverflow.Wrap && width > 0f ? width : float.PositiveInfinity;

    private List<TextLine> CachedLines(float maxWidth)
    {
        ref var cache = ref float.IsPositiveInfinity(maxWidth) ? ref _unwrapped : ref _wrapped;
        var font = EffectiveFont;
        if (cache.Lines is null || !string.Equals(cache.Content, _content, StringComparison.Ordinal) || cache.Font != font || cache.FontSize != _fontSize || cache.MaxWidth != maxWidth)
        {
            cache = new LineCache(TextLayout.Lines(_content, font, _fontSize, maxWidth), _content, font, _fontSize, maxWidth);
        }

        return cache.Lines;
    }

    private readonly record struct LineCache(List<TextLine> Lines, string Content, FontFace Font, float FontSize, float MaxWidth);
}

/// <summary>Line breaking by font metrics.</summary>
public static class TextLayout
{
    public static float Measure(string text, FontFace font, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += font.Advance(rune.Value) * fontSize;
        }

        return width;
    }

    /// <summary>
    /// Breaks <paramref name="text"/> into lines no wider than <paramref name="maxWidth"/> where the
    /// text allows. Spaces at a wrap hang past the width and are dropped from both lines; spaces the
    /// text ends a line with itself are kept.
    /// </summary>
    public static List<TextLine> Lines(string text, FontFace font, float fontSize, float maxWidth)
    {
        var lines = new List<TextLine>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth))
            {
                lines.Add(new TextLine(paragraph, Measure(paragraph, font, fontSize)));
                continue;
            }

            Wrap(paragraph, font, fontSize, maxWidth, lines);
        }

        return lines;
    }

    private static void Wrap(string paragraph, FontFace font, float fontSize, float maxWidth, List<TextLine> lines)
    {
        var runes = paragraph.EnumerateRunes().ToArray();
        var start = 0;
        while (true)
        {
            var width = 0f;
            var breakAt = -1;
            var i = start;
            for (; i < runes.Length; i++)
            {
                var rune = runes[i];
                var advance = font.Advance(rune.Value) * fontSize;
                if (rune.Value == ' ')
                {
                    width += advance;
                    breakAt = i;
                    continue;
                }

                if (i > start && FontFace.IsWide(rune.Value))
                {
                    breakAt = i - 1;
                }

                if (width + advance > maxWidth + 1e-3f && i > start)
                {
                    break;
                }

                width += advance;
            }

            if (i >= runes.Length)
            {
                lines.Add(Line(runes, start, runes.Length, font, fontSize));
                return;
            }

            // Break after the last opportunity, or before the letter that did not fit.
            var end = breakAt >= start ? breakAt + 1 : i;
            var lineEnd = end;
            while (lineEnd > start && runes[lineEnd - 1].Value == ' ')
            {
                lineEnd--;
            }

            lines.Add(Line(runes, start, lineEnd, font, fontSize));
            start = end;
            while (start < runes.Length && runes[start].Value == ' ')
            {
                start++;
            }

            if (start >= runes.Length)
            {
                return;
            }
        }
    }

    private static TextLine Line(Rune[] runes, int start, int end, FontFace font, float fontSize)
    {
        var builder = new StringBuilder();
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            builder.Append(runes[i].ToString());
            width += font.Advance(runes[i].Value) * fontSize;
        }

        return new TextLine(builder.ToString(), width);
    }

    /// <summary>Horizontal (0 left, 0.5 centre, 1 right) and vertical (0 bottom, 0.5 middle, 1 top) fractions of an alignment.</summary>
    public static Vector2 Fractions(TextAlignment alignment)
    {
        var index = (int)alignment;
        return new Vector2((index % 3) * 0.5f, 1f - ((index / 3) * 0.5f));
    }
}
