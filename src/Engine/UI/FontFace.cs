using System.Buffers.Binary;

namespace Tolvane.Engine.UI;

/// <summary>
/// Horizontal metrics of a TrueType font, read from its head, hhea, hmtx and cmap tables, so text can be
/// measured without a window. Sizes follow the desktop renderer's convention: a font size is the
/// height from the font's ascender to its descender, so a glyph's advance at size s is
/// advance units x s / (ascender - descender).
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, ushort> _glyphs;
    private readonly ushort[] _advances;

    private FontFace(string name, int unitsPerEm, int ascender, int descender, int lineGap, Dictionary<int, ushort> glyphs, ushort[] advances)
    {
        Name = name;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphs = glyphs;
        _advances = advances;
    }

    public string Name { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender, descender (negative) and line gap in font units, from hhea.</summary>
    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Every code point the font maps to a glyph.</summary>
    public IEnumerable<int> CodePoints => _glyphs.Keys;

    /// <summary>Distance between baselines of consecutive lines, as a multiple of the font size.</summary>
    public float LineHeight => (Ascender - Descender + LineGap) / (float)Math.Max(1, Ascender - Descender);

    /// <summary>A font whose every glyph is as wide as half its size (CJK and other wide scripts a whole size): for tests and when no font file is found.</summary>
    public static FontFace Fixed { get; } = CreateFixed();

    public bool HasGlyph(int codePoint) => _glyphs.ContainsKey(codePoint);

    /// <summary>Advance of a code point as a multiple of the font size; a missing glyph advances as the font's missing-glyph box.</summary>
    public float Advance(int codePoint)
    {
        if (ReferenceEquals(this, Fixed))
        {
            return codePoint is '\t' ? 2f : IsWide(codePoint) ? 1f : 0.5f;
        }

        var glyph = _glyphs.TryGetValue(codePoint, out var g) ? g : (ushort)0;
        var advance = _advances.Length == 0 ? 0 : _advances[Math.Min(glyph, _advances.Length - 1)];
        return advance / (float)Math.Max(1, Ascender - Descender);
    }

    /// <summary>Whether a code point belongs to a script written without spaces, where a line may break before any character.</summary>
    public static bool IsWide(int codePoint) => codePoint is (>= 0x2E80 and <= 0x9FFF) or (>= 0xAC00 and <= 0xD7AF) or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x3FFFF);

    public static FontFace Load(string path) => FromBytes(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Reads a TrueType font; throws <see cref="InvalidDataException"/> naming what is missing or malformed.</summary>
    public static FontFace FromBytes(ReadOnlySpan<byte> data, string name = "font")
    {
        try
        {
            return Parse(data, name);
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new InvalidDataException($"The font '{name}' is truncated or malformed.", e);
        }
        catch (IndexOutOfRangeException e)
        {
            throw new InvalidDataException($"The font '{name}' is truncated or malformed.", e);
        }
    }

    private static FontFace Parse(ReadOnlySpan<byte> data, string name)
    {
        var tableCount = U16(data, 4);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1, maxp = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(data.Slice(record, 4));
            var offset = (int)U32(data, record + 8);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
                case "maxp": maxp = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0 || maxp < 0)
        {
            throw new InvalidDataException($"The font '{name}' lacks one of the tables head, hhea, hmtx, cmap, maxp.");
        }

        var unitsPerEm = U16(data, head + 18);
        var ascender = (short)U16(data, hhea + 4);
        var descender = (short)U16(data, hhea + 6);
        var lineGap = (short)U16(data, hhea + 8);
        var metricCount = U16(data, hhea + 34);
        var glyphCount = U16(data, maxp + 4);
        var advances = new ushort[Math.Max(glyphCount, metricCount)];
        for (var g = 0; g < advances.Length; g++)
        {
            // Glyphs past the last full metric share its advance.
            advances[g] = U16(data, hmtx + (Math.Min(g, metricCount - 1) * 4));
        }

        return new FontFace(name, unitsPerEm, ascender, descender, lineGap, ReadCmap(data, cmap, name), advances);
    }

    private static Dictionary<int, ushort> ReadCmap(ReadOnlySpan<byte> data, int cmap, string name)
    {
        var count = U16(data, cmap + 2);
        int format4 = -1, format12 = -1;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            var offset = cmap + (int)U32(data, record + 4);
            var format = U16(data, offset);
            if (format == 12 && (platform == 0 || (platform == 3 && encoding == 10)))
            {
                format12 = offset;
            }
            else if (format == 4 && (platform == 0 || (platform == 3 && encoding == 1)))
            {
                format4 = offset;
            }
        }

        var map = new Dictionary<int, ushort>();
        if (format12 >= 0)
        {
            var groups = (int)U32(data, format12 + 12);
            for (var i = 0; i < groups; i++)
            {
                var group = format12 + 16 + (i * 12);
                var start = (int)U32(data, group);
                var end = (int)U32(data, group + 4);
                var glyph = (int)U32(data, group + 8);
                for (var c = start; c <= end; c++)
                {
                    map[c] = (ushort)(glyph + (c - start));
                }
            }
        }
        else if (format4 >= 0)
        {
            var segments = U16(data, format4 + 6) / 2;
            var ends = format4 + 14;
            var starts = ends + (segments * 2) + 2;
            var deltas = starts + (segments * 2);
            var rangeOffsets = deltas + (segments * 2);
            for (var s = 0; s < segments; s++)
            {
                var end = U16(data, ends + (s * 2));
                var start = U16(data, starts + (s * 2));
                var delta = (short)U16(data, deltas + (s * 2));
                var rangeOffset = U16(data, rangeOffsets + (s * 2));
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (rangeOffset == 0)
                    {
                        glyph = (c + delta) & 0xFFFF;
                    }
                    else
                    {
                        var at = rangeOffsets + (s * 2) + rangeOffset + ((c - start) * 2);
                        glyph = U16(data, at);
                        if (glyph != 0)
                        {
                            glyph = (glyph + delta) & 0xFFFF;
                        }
                    }

                    if (glyph != 0)
                    {
                        map[c] = (ushort)glyph;
                    }
                }
            }
        }
        else
        {
            throw new InvalidDataException($"The font '{name}' has no Unicode character map (format 4 or 12).");
        }

        map.Remove(0);
        return map;
    }

    private static FontFace CreateFixed()
    {
        var glyphs = new Dictionary<int, ushort>();
        return new FontFace("fixed", 2, 1, -1, 0, glyphs, []);
    }

    private static ushort U16(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> data, int at) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(at, 4));
}

/// <summary>
/// The font text is measured and drawn with. By default the game's font shipped beside the program
/// (<see cref="DefaultFontPath"/>); when the file is absent (engine-only tests) the fixed-width
/// <see cref="FontFace.Fixed"/>. The desktop loads the same file for drawing, with the code points of
/// <see cref="DrawnCodePointsPath"/>.
/// </summary>
public static class Fonts
{
    /// <summary>Path of the game's font, relative to the program's folder.</summary>
    public const string DefaultFontPath = "Resources/Fonts/TolvaneSans.ttf";

    /// <summary>Path of the list of code points the game draws (one hexadecimal number a line), relative to the program's folder.</summary>
    public const string DrawnCodePointsPath = "Resources/Fonts/DrawnCodePoints.txt";

    private static readonly Lock s_lock = new();
    private static FontFace? s_default;

    /// <summary>
    /// The font of texts that name none; may be replaced by the host before the first frame. Read
    /// without a lock once loaded: every text's layout reads it, and a contended lock may allocate
    /// its wait handle on the reading thread (a frame that should allocate nothing then did).
    /// </summary>
    public static FontFace Default
    {
        get
        {
            if (Volatile.Read(ref s_default) is { } loaded)
            {
                return loaded;
            }

            lock (s_lock)
            {
                return s_default ??= LoadDefault();
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                Volatile.Write(ref s_default, value);
            }
        }
    }

    /// <summary>Reads <see cref="DrawnCodePointsPath"/> from <paramref name="directory"/>: ASCII and every character of the game's text literals.</summary>
    public static IReadOnlyList<int> ReadDrawnCodePoints(string directory)
    {
        var path = Path.Combine(directory, DrawnCodePointsPath);
        var result = new List<int>();
        foreach (var line in File.ReadLines(path))
        {
            var text = line.Trim();
            if (text.Length == 0 || text[0] == '#')
            {
                continue;
            }

            result.Add(int.Parse(text, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture));
        }

        return result;
    }

    private static FontFace LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, DefaultFontPath);
        return File.Exists(path) ? FontFace.Load(path) : FontFace.Fixed;
    }
}
