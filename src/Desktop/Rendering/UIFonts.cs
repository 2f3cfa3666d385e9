using Raylib_cs;
using Tolvane.Engine.UI;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// The game's font as raylib atlases at a few pixel sizes, each holding exactly the code points the
/// game draws (ASCII and every character of its literals, listed at build time). A text is drawn
/// from the smallest atlas at least nearly its size, so Chinese strokes stay crisp when scaled.
/// Falls back to raylib's built-in font (ASCII only) when the font file is missing.
/// </summary>
internal sealed class UIFonts : IDisposable
{
    /// <summary>Atlas sizes in pixels.</summary>
    private static readonly int[] s_sizes = [16, 28, 48, 80, 128];

    private readonly Font[] _fonts;
    private readonly bool _own;

    public UIFonts(string directory)
    {
        var path = Path.Combine(directory, Fonts.DefaultFontPath);
        if (!File.Exists(path))
        {
            Console.Error.WriteLine($"Tolvane: font '{path}' is missing; texts fall back to an ASCII font");
            _fonts = [Raylib.GetFontDefault()];
            return;
        }

        int[] codePoints;
        try
        {
            codePoints = [.. Fonts.ReadDrawnCodePoints(directory)];
        }
        catch (IOException)
        {
            codePoints = [.. Enumerable.Range(32, 95)];
        }

        _fonts = new Font[s_sizes.Length];
        for (var i = 0; i < s_sizes.Length; i++)
        {
            // Mipmapped and trilinear, so text drawn well below an atlas's size (far world labels)
            // averages its strokes instead of dropping them.
            var font = Raylib.LoadFontEx(path, s_sizes[i], codePoints, codePoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            _fonts[i] = font;
        }

        _own = true;
    }

    /// <summary>The atlas to draw a text of <paramref name="pixelSize"/> pixels from.</summary>
    public Font For(float pixelSize)
    {
        if (!_own)
        {
            return _fonts[0];
        }

        for (var i = 0; i < s_sizes.Length; i++)
        {
            if (s_sizes[i] >= pixelSize * 0.9f)
            {
                return _fonts[i];
            }
        }

        return _fonts[^1];
    }

    public void Dispose()
    {
        if (_own)
        {
            foreach (var font in _fonts)
            {
                Raylib.UnloadFont(font);
            }
        }
    }
}
