using System.Globalization;
using System.Numerics;
using System.Text;
using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Veltrix.Logging;
using Veltrix.Text;
using EngineText = Tolvane.Engine.UI.Text;

namespace Veltrix.Labels;

/// <summary>
/// The framework's text element: shows a translated text (by key, with parameters) or a direct
/// text, cased, in display order, in a font that can show it, fitted into its box by shrinking and,
/// when <see cref="Wrapping"/> allows, by wrapping words. It draws through the engine's
/// <see cref="EngineText"/> on the same object (added when missing). Life: when enabled it
/// initializes once (records its box, turns the engine's own wrapping off when it fits to its box)
/// and updates; a new box size from layout, a language change or any setter that changes something
/// updates it again; work that could not be done yet (no box yet, the framework still starting) is
/// retried after each frame's late handlers. Main thread.
/// </summary>
public class Label : Behaviour, ILocalizedLabel, IContentContainer<string>, IContentContainer<int>, IContentContainer<float>
{
    private readonly LocalizedLabelController labelController = new();
    private bool fitToTransform = true;
    private bool isInitialized;
    private int defaultFontSize = 48;
    private Vector2 size;
    private EngineText? _text;
    private RectTransform? _rect;

    public event Action<ILocalizedLabel>? FontChanged;

    /// <summary>The engine element the label draws through (alignment, colour, outline are set there).</summary>
    public EngineText EngineText => _text ??= GetComponent<EngineText>() ?? SceneObject.AddComponent<EngineText>();

    public LocalizedLabelController Controller => labelController;

    /// <summary>The text currently shown (display order, bidirectional marks included); setting it shows it directly.</summary>
    public string Text
    {
        get => labelController.ShownText;
        set => SetTextDirectly(value);
    }

    public WrapMode Wrapping
    {
        get => labelController.WrapMode;
        set => labelController.WrapMode = value;
    }

    public bool UseNonLocalizedTextInput
    {
        get => labelController.UseNonLocalizedTextInput;
        set => labelController.UseNonLocalizedTextInput = value;
    }

    public bool UseLanguageFontForNonLocalized
    {
        get => labelController.UseLanguageFontForNonLocalized;
        set => labelController.UseLanguageFontForNonLocalized = value;
    }

    public string LocalizedStringKey
    {
        get => labelController.LocalizedStringKey;
        set => labelController.LocalizedStringKey = value;
    }

    /// <summary>Older name of <see cref="LocalizedStringKey"/>.</summary>
    public string LocaleKey
    {
        get => LocalizedStringKey;
        set => LocalizedStringKey = value;
    }

    public IReadOnlyList<string> Parameters
    {
        get => labelController.Parameters;
        set => labelController.SetParameters(value);
    }

    public TextCaseFormat CaseFormat
    {
        get => labelController.CaseFormat;
        set => labelController.CaseFormat = value;
    }

    public int MaxWrapLines
    {
        get => labelController.MaxWrapLines;
        set => labelController.MaxWrapLines = value;
    }

    public bool AlwaysApplyBiDi
    {
        get => labelController.AlwaysApplyBiDi;
        set => labelController.AlwaysApplyBiDi = value;
    }

    /// <summary>Fit the text into the box (the engine's own wrapping is then off).</summary>
    public bool FitToTransform
    {
        get => fitToTransform;
        set
        {
            if (fitToTransform != value)
            {
                fitToTransform = value;
                labelController.MarkDirty();
            }
        }
    }

    /// <summary>The unscaled font size, in canvas units.</summary>
    public int DefaultFontSize
    {
        get => defaultFontSize;
        set
        {
            if (value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(DefaultFontSize), value, $"DefaultFontSize of '{Name}' must be positive, but is {value}.");
            }

            if (defaultFontSize != value)
            {
                defaultFontSize = value;
                labelController.MarkDirty();
            }
        }
    }

    /// <summary>The label's font; setting a different one also makes it the font the label falls back from.</summary>
    public FontFace Font
    {
        get => EngineText.EffectiveFont;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, EngineText.Font))
            {
                return;
            }

            ((ILocalizedLabel)this).Font = value;
            labelController.InitialFont = value;
        }
    }

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    public bool SupportRichText { get; set; }

    /// <summary>The larger of the laid-out text's size and the engine element's, with fitting on; else the engine element's.</summary>
    public float PreferredWidth => fitToTransform ? MathF.Max(labelController.PreferredWidth, EngineText.PreferredWidth) : EngineText.PreferredWidth;

    public float PreferredHeight => fitToTransform ? MathF.Max(labelController.PreferredHeight, EngineText.PreferredHeight) : EngineText.PreferredHeight;

    float ILocalizedLabel.MaximumWidth => size.X;

    float ILocalizedLabel.MaximumHeight => size.Y;

    float ILocalizedLabel.LineSpacing => EngineText.LineSpacing;

    int ILocalizedLabel.FontSize => defaultFontSize;

    bool ILocalizedLabel.Resize => fitToTransform;

    /// <summary>Active, enabled and laid out: a label without a box has nothing to fit into yet.</summary>
    bool ILocalizedLabel.IsActive => IsActiveAndEnabled && !IsDestroyed && size.X > 0f && size.Y > 0f;

    FontFace? ILocalizedLabel.Font
    {
        get => EngineText.EffectiveFont;
        set
        {
            if (!ReferenceEquals(value, EngineText.Font))
            {
                FontChanged?.Invoke(this);
                EngineText.Font = value;
            }
        }
    }

    EngineObject? ILocalizedLabel.Context => IsDestroyed ? null : SceneObject;

    float ILocalizedLabel.FontPixelScale => 1f;

    string IContentContainer<string>.Content
    {
        get => Text;
        set => SetTextDirectly(value);
    }

    int IContentContainer<int>.Content
    {
        get => int.TryParse(Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
        set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
    }

    float IContentContainer<float>.Content
    {
        get => float.TryParse(Text, NumberStyles.Any, CultureInfo.InvariantCulture, out var value) ? value : 0f;
        set => SetTextDirectly(value.ToString(CultureInfo.InvariantCulture));
    }

    public void SetText(string key) => labelController.SetText(key);

    public void SetText(string key, IReadOnlyList<string> parameters) => labelController.SetText(key, parameters);

    public void SetText(string key, string param0) => labelController.SetText(key, param0);

    public void SetText(string key, string param0, string param1) => labelController.SetText(key, param0, param1);

    public void SetText(string key, string param0, string param1, string param2) => labelController.SetText(key, param0, param1, param2);

    public void SetTextDirectly(string? text) => labelController.SetNonLocalizedText(text);

    public void SetTextDirectly(string text, IReadOnlyList<string> parameters) => labelController.SetNonLocalizedText(text, parameters);

    public void SetTextDirectly(string text, string param0) => labelController.SetNonLocalizedText(text, param0);

    public void SetTextDirectly(string text, string param0, string param1) => labelController.SetNonLocalizedText(text, param0, param1);

    public void SetTextDirectly(string text, string param0, string param1, string param2) => labelController.SetNonLocalizedText(text, param0, param1, param2);

    public void SetParameter(int index, string val) => labelController.SetParameterValue(index, val);

    public void SetParameters(IReadOnlyList<string> parameters) => labelController.SetParameters(parameters);

    public void SetParameters(string param0) => labelController.SetParameters(param0);

    public void SetParameters(string param0, string param1) => labelController.SetParameters(param0, param1);

    public void SetParameters(string param0, string param1, string param2) => labelController.SetParameters(param0, param1, param2);

    void ILocalizedLabel.ApplyScale(float scale)
    {
        var scaled = MathF.Floor(defaultFontSize * scale);
        EngineText.FontSize = MathF.Max(1f, scaled);
    }

    /// <summary>Hands the text to the engine element without the invisible bidirectional marks, which its atlas need not hold.</summary>
    void ILocalizedLabel.SetText(string text) => EngineText.Content = WithoutMarks(text);

    void ILocalizedLabel.Updated() => OnUpdated();

    /// <summary>After every update (the shown text or scale may have changed).</summary>
    protected virtual void OnUpdated()
    {
    }

    protected override void OnAttached()
    {
        _text = GetComponent<EngineText>() ?? SceneObject.AddComponent<EngineText>();
        _text.RaycastTarget = false;
        _rect = GetComponent<RectTransform>();
    }

    protected override void OnEnable()
    {
        InitializeOnce();
        labelController.UpdateIfDirty();
    }

    protected override void LateUpdate()
    {
        if (labelController.IsDirty)
        {
            labelController.UpdateIfDirty();
        }
    }

    protected override void OnDestroy()
    {
        if (_rect is not null)
        {
            _rect.SizeChanged -= OnSizeChanged;
        }

        if (isInitialized)
        {
            isInitialized = false;
            labelController.Deinitialize();
        }
    }

    private static string WithoutMarks(string text)
    {
        if (!text.Contains('\u200F') && !text.Contains('\u200E'))
        {
            return text;
        }

        var builder = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c is not ('\u200F' or '\u200E'))
            {
                builder.Append(c);
            }
        }

        return builder.ToString();
    }

    private void InitializeOnce()
    {
        if (isInitialized)
        {
            return;
        }

        isInitialized = true;
        if (EngineText.EffectiveFont is null)
        {
            Log.ErrorFormat(SceneObject, "Font is missing on label \"{0}\"! Please set default font in the inspector.", Name);
        }

        _rect ??= GetComponent<RectTransform>();
        if (_rect is not null)
        {
            size = _rect.Rect.Size;
            _rect.SizeChanged += OnSizeChanged;
        }

        if (fitToTransform)
        {
            EngineText.HorizontalOverflow = HorizontalOverflow.Overflow;
            EngineText.VerticalOverflow = VerticalOverflow.Overflow;
        }

        labelController.Initialize(this);
    }

    private void OnSizeChanged(RectTransform rect)
    {
        size = rect.Rect.Size;
        labelController.MarkDirty();
    }
}
