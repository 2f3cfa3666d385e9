namespace Veltrix.Labels;

/// <summary>May a label wrap words onto new lines when it fits its text into its box.</summary>
public enum WrapMode
{
    NotAllowed = 0,
    Allowed = 1,
}

/// <summary>The style a label asks its font for.</summary>
public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>One measured piece of a line: a word, or the shared <see cref="NewLine"/> marker.</summary>
public sealed class Word
{
    /// <summary>Marks a line break.</summary>
    public static readonly Word NewLine = new() { isNewLine = true };

    public string rawLogicalString = string.Empty;
    public bool isNonWhitespace;

    /// <summary>Sum of the glyph advances at the label's size, in canvas units.</summary>
    public int advance;
    public bool isNewLine;

    /// <summary>Height of the tallest glyph, in canvas units.</summary>
    public int maxHeight;

    /// <summary>A blank separated it from the next word.</summary>
    public bool appendSpace;

    public override string ToString() => isNewLine ? "\\n" : rawLogicalString;
}

/// <summary>A text as words with its line count and the lengths of its longest line and word (canvas units).</summary>
public sealed class Paragraph
{
    public List<Word> words = [];
    public int lines;
    public int longestLineLength;
    public int longestWordLength;
}
