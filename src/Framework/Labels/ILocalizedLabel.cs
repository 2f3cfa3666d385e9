using Tolvane.Engine.Core;
using Tolvane.Engine.UI;

namespace Veltrix.Labels;

/// <summary>What <see cref="LocalizedLabelController"/> needs of a text element, so other elements can reuse it.</summary>
public interface ILocalizedLabel
{
    event Action<ILocalizedLabel>? FontChanged;

    /// <summary>The box the text must fit, in canvas units.</summary>
    float MaximumWidth { get; }

    float MaximumHeight { get; }

    float LineSpacing { get; }

    /// <summary>The unscaled font size, in canvas units.</summary>
    int FontSize { get; }

    /// <summary>Fit the text into the box.</summary>
    bool Resize { get; }

    bool IsActive { get; }

    bool SupportRichText { get; }

    bool AlwaysApplyBiDi { get; }

    FontFace? Font { get; set; }

    FontStyle FontStyle { get; }

    /// <summary>The element's object, named in log messages.</summary>
    EngineObject? Context { get; }

    float FontPixelScale { get; }

    void ApplyScale(float scale);

    void SetText(string text);

    void Updated();
}

/// <summary>Something whose content can be read and written as a <typeparamref name="T"/>.</summary>
public interface IContentContainer<T>
{
    T Content { get; set; }
}
