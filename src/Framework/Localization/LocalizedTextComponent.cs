using Tolvane.Engine.Core;
using Veltrix.Logging;

namespace Veltrix.Localization;

/// <summary>
/// Puts a <see cref="LocalizedText"/> on an object and keeps it in the active language. Order at start:
/// <see cref="Initialize"/> (follow the text's updates, register for language changes while the
/// localization service runs), then the text is marked dirty and <see cref="TextUpdated"/> called. A
/// language change does the same; destruction runs <see cref="Deinitialize"/>. Main thread.
/// </summary>
public class LocalizedTextComponent : Behaviour, ILanguageChangeObserver
{
    protected LocalizedText localizedText = new();
    private bool _initialized;

    public bool RegisteredInLocalizationService { get; private set; }

    public LocalizedText Text
    {
        get => localizedText;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_initialized)
            {
                localizedText.ValueUpdated -= TextUpdated;
                value.ValueUpdated += TextUpdated;
            }

            localizedText = value;
            localizedText.MarkDirty();
        }
    }

    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage language)
    {
        localizedText.MarkDirty();
        TextUpdated();
    }

    protected override void Start()
    {
        Initialize();
        localizedText.MarkDirty();
        TextUpdated();
    }

    protected override void OnDestroy() => Deinitialize();

    protected virtual void Initialize()
    {
        if (!_initialized)
        {
            _initialized = true;
            localizedText.ValueUpdated += TextUpdated;
        }

        if (!RegisteredInLocalizationService && LocalizedText.Service is { } service)
        {
            service.RegisterILanguageChangeObserver(this);
        }
    }

    protected virtual void Deinitialize()
    {
        if (RegisteredInLocalizationService)
        {
            Core.Localization?.UnregisterILanguageChangeObserver(this);
        }

        if (_initialized)
        {
            _initialized = false;
            localizedText.ValueUpdated -= TextUpdated;
        }
    }

    /// <summary>Called whenever the text's value may have changed.</summary>
    protected virtual void TextUpdated()
    {
    }
}

/// <summary>Hands its text to <see cref="textChanged"/> whenever it changes, so any text field can follow it.</summary>
public class LocalizedTextSetter : LocalizedTextComponent
{
    /// <summary>Receives the new text.</summary>
    public Action<string>? textChanged;

    /// <summary>The key of older setters; moved into the text at start when the text is still empty.</summary>
    public string localizedStringKey = string.Empty;

    protected override void Initialize()
    {
        if (!string.IsNullOrEmpty(localizedStringKey))
        {
            if (string.IsNullOrEmpty(localizedText.Entry.StoredText))
            {
                Text = new LocalizedText(localizedStringKey);
                localizedStringKey = string.Empty;
            }
            else
            {
                Log.ErrorFormat(this, "LocalizedTextSetter contains legacy localization key ({0}), but it cannot be restored to already filled localizedText ({1}).", localizedStringKey, localizedText.Entry.localizedStringKey);
            }
        }

        base.Initialize();
    }

    protected override void TextUpdated() => textChanged?.Invoke(localizedText.Value);
}

/// <summary>Older name of <see cref="LocalizedTextSetter"/>.</summary>
public sealed class LocaleTextSetter : LocalizedTextSetter;
