using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tolvane.Engine.UI;
using Veltrix.Localization;
using Veltrix.Logging;
using Veltrix.Text;
using Veltrix.Utilities;

namespace Veltrix.Labels;

/// <summary>
/// Does a label's work: translates (or takes the direct text), cases, puts right-to-left text into
/// display order, swaps in a fallback font when the font lacks the language, and fits the text into
/// the label's box by shrinking it and, when allowed, by wrapping words. Redone whenever the
/// language, text, a parameter, the font or the box changes. Works only through <see cref="ILocalizedLabel"/>.
/// Main thread.
/// </summary>
public sealed partial class LocalizedLabelController : ILanguageChangeObserver
{
    /// <summary>Every wrap attempt shortens the target line by this many canvas units.</summary>
    private const int WrapStep = 6;

    private readonly char[] inclusiveWordSplitChars = ['\uFF0C', '\u3002', '\u3001'];
    private readonly char[] exclusiveWordSplitChars = [' ', '\n', '\r', '\f'];
    private readonly string[] linesSplitStrings = ["\r\n", "\n", "\r"];
    private readonly List<string> parameters = [];

    private WrapMode wrapMode = WrapMode.NotAllowed;
    private bool useNonLocalizedTextInput;
    private string nonLocalizedText = string.Empty;
    private bool useLanguageFontForNonLocalized;
    private string localizedStringKey = string.Empty;
    private int maxWrapLines;
    private TextCaseFormat caseFormat = TextCaseFormat.Raw;
    private FontFace? initialFont;
    private bool isDirty = true;
    private bool alwaysApplyBiDi;
    private ILocalizedLabel? label;

    // Measures of the update in progress.
    private FontFace? _measureFont;
    private float _spaceWidth;
    private float _realLineHeight;

    /// <summary>Rich-text tags: &lt;b&gt;, &lt;/b&gt;, &lt;size=30&gt;, &lt;color="#ff0000"&gt;.</summary>
    public static Regex RichTextRegex => RichText();

    public bool UsingReplacementFont { get; private set; }

    public bool RegisteredInLocalizationService { get; private set; }

    /// <summary>Size of the last laid-out text at scale 1, in canvas units.</summary>
    public float PreferredWidth { get; private set; }

    public float PreferredHeight { get; private set; }

    public bool IsDirty => isDirty;

    /// <summary>The text last handed to the label (display order).</summary>
    public string ShownText { get; private set; } = string.Empty;

    /// <summary>The scale last applied to the label's font size.</summary>
    public float AppliedScale { get; private set; } = 1f;

    public WrapMode WrapMode
    {
        get => wrapMode;
        set => Change(ref wrapMode, value);
    }

    public bool UseNonLocalizedTextInput
    {
        get => useNonLocalizedTextInput;
        set => Change(ref useNonLocalizedTextInput, value);
    }

    public string NonLocalizedText => nonLocalizedText;

    public bool UseLanguageFontForNonLocalized
    {
        get => useLanguageFontForNonLocalized;
        set => Change(ref useLanguageFontForNonLocalized, value);
    }

    public string LocalizedStringKey
    {
        get => localizedStringKey;
        set => Change(ref localizedStringKey, value ?? string.Empty);
    }

    public IReadOnlyList<string> Parameters => parameters;

    /// <summary>With a positive value, wrapping never produces more lines.</summary>
    public int MaxWrapLines
    {
        get => maxWrapLines;
        set => Change(ref maxWrapLines, value);
    }

    public TextCaseFormat CaseFormat
    {
        get => caseFormat;
        set => Change(ref caseFormat, value);
    }

    /// <summary>Kept and exposed; display order is applied whenever the text holds right-to-left letters.</summary>
    public bool AlwaysApplyBiDi
    {
        get => alwaysApplyBiDi;
        set => alwaysApplyBiDi = value;
    }

    public FontFace? InitialFont
    {
        get => initialFont;
        set
        {
            if (!ReferenceEquals(initialFont, value))
            {
                initialFont = value;
                MarkDirty();
            }
        }
    }

    private static ILocalizationService? Service => LocalizedText.Service;

    /// <summary>Remembers the label and its current font, and registers for language changes.</summary>
    public void Initialize(ILocalizedLabel lbl)
    {
        label = lbl ?? throw new ArgumentNullException(nameof(lbl));
        initialFont = lbl.Font;
        UsingReplacementFont = false;
        Register();
    }

    public void Deinitialize()
    {
        if (RegisteredInLocalizationService)
        {
            Core.Localization?.UnregisterILanguageChangeObserver(this);
        }

        RegisteredInLocalizationService = false;
    }

    public void SetText(string? key) => SetText(key, (IReadOnlyList<string>?)null);

    public void SetText(string? key, string param0) => SetText(key, [param0]);

    public void SetText(string? key, string param0, string param1) => SetText(key, [param0, param1]);

    public void SetText(string? key, string param0, string param1, string param2) => SetText(key, [param0, param1, param2]);

    /// <summary>Shows the translation of <paramref name="key"/>, formatted with <paramref name="newParameters"/> when given.</summary>
    public void SetText(string? key, IReadOnlyList<string>? newParameters)
    {
        if (key is null)
        {
            Log.Warning(LocalizedText.NullKeyWarning, label?.Context);
        }

        var changed = useNonLocalizedTextInput || !string.Equals(localizedStringKey, key ?? string.Empty, StringComparison.Ordinal);
        useNonLocalizedTextInput = false;
        localizedStringKey = key ?? string.Empty;
        changed |= ApplyParameters(newParameters);
        if (changed)
        {
            MarkDirty();
        }
    }

    public void SetNonLocalizedText(string? text) => SetNonLocalizedText(text, (IReadOnlyList<string>?)null);

    public void SetNonLocalizedText(string? text, string param0) => SetNonLocalizedText(text, [param0]);

    public void SetNonLocalizedText(string? text, string param0, string param1) => SetNonLocalizedText(text, [param0, param1]);

    public void SetNonLocalizedText(string? text, string param0, string param1, string param2) => SetNonLocalizedText(text, [param0, param1, param2]);

    /// <summary>Shows <paramref name="text"/> as it is (a composite format when parameters are given).</summary>
    public void SetNonLocalizedText(string? text, IReadOnlyList<string>? newParameters)
    {
        if (text is null)
        {
            Log.Warning(LocalizedText.NullTextWarning, label?.Context);
        }

        var changed = !useNonLocalizedTextInput || !string.Equals(nonLocalizedText, text ?? string.Empty, StringComparison.Ordinal);
        useNonLocalizedTextInput = true;
        nonLocalizedText = text ?? string.Empty;
        changed |= ApplyParameters(newParameters);
        if (changed)
        {
            MarkDirty();
        }
    }

    /// <summary>Parameter i is replaced when it exists, else appended; parameters past the new ones stay.</summary>
    public void SetParameters(IReadOnlyList<string>? newParameters)
    {
        if (ApplyParameters(newParameters))
        {
            MarkDirty();
        }
    }

    public void SetParameters(string param0) => SetParameters([param0]);

    public void SetParameters(string param0, string param1) => SetParameters([param0, param1]);

    public void SetParameters(string param0, string param1, string param2) => SetParameters([param0, param1, param2]);

    /// <summary>Parameter <paramref name="idx"/> becomes <paramref name="parameterValue"/>; a larger index pads with empty texts first.</summary>
    public void SetParameterValue(int idx, string parameterValue)
    {
        if (idx < 0)
        {
            Exceptions.Throw(new ArgumentException("Index has to be greater than 0", nameof(idx)));
            return;
        }

        if (SetParameterAt(idx, parameterValue ?? string.Empty))
        {
            MarkDirty();
        }
    }

    public void MarkDirty()
    {
        isDirty = true;
        UpdateIfDirty();
    }

    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage language) => MarkDirty();

    /// <summary>
    /// Order: text (translated or direct, then cased); display order when it holds right-to-left letters;
    /// the font (the initial one unless it lacks the language or the text's characters); measure the
    /// words; fit (shrink, and wrap when allowed); preferred size; rebuild the text; hand scale and text
    /// to the label. Nothing happens, and the work stays pending, while the label is inactive, has no
    /// font, or the framework is not initialized.
    /// </summary>
    public void UpdateIfDirty()
    {
        if (!isDirty || label is null || !label.IsActive || initialFont is null)
        {
            return;
        }

        Register();
        if (!Core.IsInitialized)
        {
            return;
        }

        var service = Service;
        var culture = service?.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture;
        var logical = TextUtility.ToCase(TranslatedOrDirectText(service, culture), caseFormat, culture);
        var rightToLeft = TextUtility.IsAnyCharacterRightToLeft(logical);
        var display = rightToLeft ? ApplyBidiToText(logical) : logical;

        if (display.Length > 0)
        {
            var chosen = (useNonLocalizedTextInput && !useLanguageFontForNonLocalized) || service?.ActiveLanguage is null
                ? FontUtility.ValidateText(initialFont, display)
                : service.FontSupportsLanguage(initialFont, service.ActiveLanguage) ? initialFont : FontUtility.DefaultFont;
            if (!ReferenceEquals(chosen, label.Font))
            {
                UsingReplacementFont = !ReferenceEquals(chosen, initialFont);
                label.Font = chosen;
            }
        }

        _measureFont = label.Font ?? initialFont;
        _spaceWidth = _measureFont.Advance(' ') * label.FontSize;
        var paragraph = GetLogicalTextStructure(logical, _spaceWidth);
        _realLineHeight = (_measureFont.LineHeight * label.FontSize) + LineHeightOffset(_measureFont);

        var final = paragraph;
        var scale = 1f;
        if (label.Resize && logical.Length > 0)
        {
            var resize = GetResizeScale(paragraph);
            if (resize < 1f)
            {
                (final, scale) = WrapText(paragraph, resize);
            }
        }

        (PreferredWidth, PreferredHeight) = CalculateBounds(final, 1f);
        var result = BuildText(final);
        if (rightToLeft)
        {
            result = ApplyBidiToText(result);
        }

        AppliedScale = scale;
        ShownText = result;
        label.ApplyScale(scale);
        label.SetText(result);
        label.Updated();
        isDirty = false;
    }

    /// <summary>U+200F in front when the first code point is right-to-left, then logical to visual order.</summary>
    public static string ApplyBidiToText(string text)
    {
        if (Service is { } service)
        {
            return service.ApplyBiDi(text);
        }

        return LocalizationService.ToDisplayOrder(text, null);
    }

    /// <summary>The words of <paramref name="text"/>, measured at the label's size, with the line count and longest line and word.</summary>
    public Paragraph GetLogicalTextStructure(string text, float spaceWidth)
    {
        var paragraph = new Paragraph();
        var lines = SplitLines(text);
        paragraph.lines = lines.Count;
        for (var li = 0; li < lines.Count; li++)
        {
            if (li > 0)
            {
                paragraph.words.Add(Word.NewLine);
            }

            var line = lines[li];
            var start = 0;
            for (var j = 0; j < line.Length; j++)
            {
                var c = line[j];
                if (Array.IndexOf(inclusiveWordSplitChars, c) >= 0)
                {
                    paragraph.words.Add(MeasureWord(line[start..(j + 1)], false));
                    start = j + 1;
                }
                else if (Array.IndexOf(exclusiveWordSplitChars, c) >= 0)
                {
                    if (j > start)
                    {
                        paragraph.words.Add(MeasureWord(line[start..j], true));
                    }

                    start = j + 1;
                }
                else if (j == line.Length - 1)
                {
                    paragraph.words.Add(MeasureWord(line[start..], true));
                    start = line.Length;
                }
            }
        }

        var lineLength = 0f;
        var wordsInLine = 0;
        var longestLine = 0f;
        foreach (var word in paragraph.words)
        {
            if (word.isNewLine)
            {
                longestLine = MathF.Max(longestLine, lineLength + (spaceWidth * Math.Max(0, wordsInLine - 1)));
                lineLength = 0f;
                wordsInLine = 0;
                continue;
            }

            lineLength += word.advance;
            wordsInLine++;
            paragraph.longestWordLength = Math.Max(paragraph.longestWordLength, word.advance);
        }

        longestLine = MathF.Max(longestLine, lineLength + (spaceWidth * Math.Max(0, wordsInLine - 1)));
        paragraph.longestLineLength = (int)MathF.Ceiling(longestLine);
        return paragraph;
    }

    /// <summary>Width and height of a paragraph at <paramref name="characterSize"/>, in canvas units.</summary>
    public (float Width, float Height) CalculateBounds(Paragraph paragraph, float characterSize)
    {
        if (label is null)
        {
            return (0f, 0f);
        }

        var maxLine = 0f;
        var line = 0f;
        foreach (var word in paragraph.words)
        {
            if (word.isNewLine)
            {
                maxLine = MathF.Max(maxLine, line);
                line = 0f;
                continue;
            }

            if (word.rawLogicalString.Length > 0)
            {
                if (line > 0f)
                {
                    line += _spaceWidth;
                }

                line += word.advance;
            }
        }

        maxLine = MathF.Max(maxLine, line);
        var factor = label.FontPixelScale * characterSize;

        // The font's metrics scale with any size, so its line height is taken at the label's own size.
        var ownSize = Math.Max(1, label.FontSize);
        return (factor * maxLine, factor * (_realLineHeight / ownSize) * label.FontSize * paragraph.lines * label.LineSpacing);
    }

    /// <summary>The largest scale (at most 1) at which the paragraph fits the box; 0 without lines.</summary>
    public float GetResizeScale(Paragraph paragraph)
    {
        if (paragraph.lines == 0 || label is null)
        {
            return 0f;
        }

        var (width, height) = CalculateBounds(paragraph, 1f);
        return MathF.Min(1f, MathF.Min(label.MaximumHeight / height, label.MaximumWidth / width));
    }

    /// <summary>
    /// Tries ever shorter target lines (6 units less each time) and keeps the wrap that lets the text
    /// grow most, stopping once it fits at full size, after too many worse tries, or before a wrap
    /// would exceed <see cref="MaxWrapLines"/>.
    /// </summary>
    public (Paragraph Paragraph, float Scale) WrapText(Paragraph unwrapped, float givenScale)
    {
        if (wrapMode == WrapMode.NotAllowed)
        {
            return (unwrapped, givenScale);
        }

        var scale = GetResizeScale(unwrapped);
        if (scale >= 1f)
        {
            return (unwrapped, 1f);
        }

        var best = unwrapped;
        var target = unwrapped.longestLineLength - WrapStep;
        var misses = 0;
        var limit = (unwrapped.longestWordLength / WrapStep) + 1;
        while (unwrapped.longestWordLength + WrapStep < target)
        {
            var result = GetWrappedText(unwrapped, target);
            if (maxWrapLines > 0 && result.lines > maxWrapLines)
            {
                break;
            }

            var s = GetResizeScale(result);
            if (MathF.Abs(s - scale) <= float.Epsilon)
            {
            }
            else if (s < scale)
            {
                if (++misses > limit)
                {
                    break;
                }
            }
            else
            {
                best = result;
                misses = 0;
                if (s >= 1f)
                {
                    scale = 1f;
                    break;
                }

                scale = s;
            }

            target = Math.Min(result.longestLineLength, target) - WrapStep;
        }

        return (best, scale);
    }

    /// <summary>The words broken into lines no longer than <paramref name="target"/> where they allow; white-space words are dropped.</summary>
    public Paragraph GetWrappedText(Paragraph paragraph, int target)
    {
        var result = new Paragraph { longestWordLength = paragraph.longestWordLength };
        var lineLength = 0f;
        var pending = 0f;
        var longest = 0f;
        var anyWord = false;
        var newLines = 0;
        foreach (var word in paragraph.words)
        {
            if (word.isNewLine)
            {
                result.words.Add(Word.NewLine);
                longest = MathF.Max(longest, lineLength);
                lineLength = 0f;
                pending = 0f;
                newLines++;
                continue;
            }

            if (!word.isNonWhitespace)
            {
                continue;
            }

            if (pending + lineLength + word.advance > target)
            {
                result.words.Add(Word.NewLine);
                longest = MathF.Max(longest, lineLength);
                newLines++;
                pending = 0f;
                lineLength = 0f;
            }

            result.words.Add(word);
            anyWord = true;
            lineLength = pending + lineLength + word.advance;
            pending = word.appendSpace ? _spaceWidth : 0f;
        }

        longest = MathF.Max(longest, lineLength);
        result.lines = anyWord || newLines > 0 ? newLines + 1 : 0;
        result.longestLineLength = (int)MathF.Ceiling(longest);
        return result;
    }

    /// <summary>The paragraph as text: line feeds between lines (followed by U+200F in right-to-left text), one blank after words that had one.</summary>
    public static string BuildText(Paragraph paragraph)
    {
        var first = paragraph.words.FirstOrDefault(w => !w.isNewLine);
        var rightToLeft = first is not null && TextUtility.IsCharacterRAndAlCat(first.rawLogicalString, 0);
        var builder = new StringBuilder();
        Word? previous = null;
        foreach (var word in paragraph.words)
        {
            if (word.isNewLine)
            {
                builder.Append('\n');
                if (rightToLeft)
                {
                    builder.Append('\u200F');
                }

                previous = null;
                continue;
            }

            if (previous is { appendSpace: true })
            {
                builder.Append(' ');
            }

            builder.Append(word.rawLogicalString);
            previous = word;
        }

        return builder.ToString();
    }

    /// <summary>Advance of a text at a size, in canvas units; zero-width marks (bidirectional marks, joiners) add nothing.</summary>
    public static float MeasureText(string text, FontFace font, float fontSize)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.GetUnicodeCategory(rune) != UnicodeCategory.Format)
            {
                width += font.Advance(rune.Value) * fontSize;
            }
        }

        return width;
    }

    [GeneratedRegex("</?\\w+>|<\\w+=(?:\\d+|\"?#\\w+\"?)>")]
    private static partial Regex RichText();

    private static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        var start = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '\r' || text[i] == '\n')
            {
                lines.Add(text[start..i]);
                if (text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                {
                    i++;
                }

                start = i + 1;
            }
        }

        lines.Add(text[start..]);
        return lines;
    }

    private float LineHeightOffset(FontFace font)
    {
        var node = Core.Config?.GetNode<LocalizationConfigNode>();
        return node?.fontsConfiguration.FirstOrDefault(f => f is not null && f.fontName == font.Name)?.lineHeightOffset ?? 1f;
    }

    private Word MeasureWord(string text, bool appendSpace)
    {
        var word = new Word { rawLogicalString = text, appendSpace = appendSpace, isNonWhitespace = !string.IsNullOrWhiteSpace(text) };
        if (!word.isNonWhitespace || label is null || _measureFont is null)
        {
            return word;
        }

        var measured = label.SupportRichText ? RichText().Replace(text, string.Empty) : text;
        if (TextUtility.IsAnyCharacterRightToLeft(measured))
        {
            measured = ApplyBidiToText(measured);
        }

        word.advance = (int)MathF.Ceiling(MeasureText(measured, _measureFont, label.FontSize));
        word.maxHeight = (int)MathF.Ceiling(label.FontSize);
        return word;
    }

    private string TranslatedOrDirectText(ILocalizationService? service, CultureInfo culture)
    {
        var values = parameters.Cast<object?>().ToArray();
        try
        {
            if (useNonLocalizedTextInput)
            {
                return values.Length == 0 ? nonLocalizedText : string.Format(culture, nonLocalizedText, values);
            }

            if (service is null)
            {
                return localizedStringKey;
            }

            return values.Length == 0 ? service.GetString(localizedStringKey) : service.GetStringFormat(localizedStringKey, values);
        }
        catch (FormatException e)
        {
            Log.ErrorFormat(label?.Context, "Incorrect parameters count ({0}) in label using translated string key \"{1}\". FormatException message: {2}", values.Length, localizedStringKey, e.Message);
            return useNonLocalizedTextInput ? nonLocalizedText : service?.GetString(localizedStringKey) ?? localizedStringKey;
        }
    }

    private void Register()
    {
        if (!RegisteredInLocalizationService && Core.Localization is { } service)
        {
            service.RegisterILanguageChangeObserver(this);
        }
    }

    private bool ApplyParameters(IReadOnlyList<string>? newParameters)
    {
        var changed = false;
        if (newParameters is null)
        {
            return false;
        }

        for (var i = 0; i < newParameters.Count; i++)
        {
            changed |= SetParameterAt(i, newParameters[i] ?? string.Empty);
        }

        return changed;
    }

    private bool SetParameterAt(int index, string value)
    {
        if (index < parameters.Count)
        {
            if (string.Equals(parameters[index], value, StringComparison.Ordinal))
            {
                return false;
            }

            parameters[index] = value;
            return true;
        }

        while (parameters.Count < index)
        {
            parameters.Add(string.Empty);
        }

        parameters.Add(value);
        return true;
    }

    private void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        MarkDirty();
    }
}
