using System.Runtime.CompilerServices;
using Tolvane.Engine.UI;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Text;

/// <summary>Chooses a font that can show a text. Main thread; the fallback font is kept per engine runtime.</summary>
public static class FontUtility
{
    private static readonly RuntimeScoped<StrongBox<FontFace?>> s_defaultFont = new(() => new StrongBox<FontFace?>());

    /// <summary>The fallback font; when unset (or set to none, releasing it), the engine's built-in default font.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static FontFace DefaultFont
    {
        get => s_defaultFont.Current.Value ??= Fonts.Default;
        set => s_defaultFont.Current.Value = value;
    }

    /// <summary>True for the control and space characters every label shows; otherwise whether <paramref name="font"/> has a glyph for <paramref name="c"/>.</summary>
    public static bool FontHasCharacter(FontFace font, char c)
    {
        ArgumentNullException.ThrowIfNull(font);
        return c is '\t' or '\n' or '\r' or '\u007F' or '\u00A0' or '\u2019' || font.HasGlyph(c);
    }

    /// <summary><paramref name="sourceFont"/> when it shows every unit of <paramref name="text"/> (surrogates skipped), else <see cref="DefaultFont"/> with a warning.</summary>
    public static FontFace ValidateText(FontFace? sourceFont, string? text)
    {
        if (sourceFont is null)
        {
            return DefaultFont;
        }

        if (string.IsNullOrEmpty(text))
        {
            return sourceFont;
        }

        foreach (var c in text)
        {
            if (char.IsSurrogate(c))
            {
                continue;
            }

            if (!FontHasCharacter(sourceFont, c))
            {
                Log.WarningFormat("Unsupported character {0} ({1}) in text \"{2}\"", c, (int)c, text);
                return DefaultFont;
            }
        }

        return sourceFont;
    }
}
