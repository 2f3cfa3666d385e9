using System.Globalization;
using Tolvane.Engine.Core;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.Localization;

/// <summary>A counting lock: <see cref="Locked"/> when the count leaves 0, <see cref="Unlocked"/> when it returns to 0. Main thread.</summary>
public sealed class Semaphore
{
    public const string ReleaseError = "Semaphore exception: Value is 0 when trying to release";

    public event Action? Locked;

    public event Action? Unlocked;

    public int Value { get; private set; }

    public bool IsLocked => Value != 0;

    public bool IsUnlocked => Value == 0;

    public void Raise()
    {
        Value++;
        if (Value == 1)
        {
            Locked?.Invoke();
        }
    }

    /// <summary>One release; at 0 it is reported through <see cref="Exceptions.Throw"/> and nothing changes.</summary>
    public void Release()
    {
        if (Value == 0)
        {
            Exceptions.Throw(new InvalidOperationException(ReleaseError));
            return;
        }

        Value--;
        if (Value == 0)
        {
            Unlocked?.Invoke();
        }
    }
}

/// <summary>A translation key or a raw text.</summary>
public class LocalizedEntry
{
    public bool isValueLocalizedStringKey = true;
    public string localizedStringKey = string.Empty;
    public string rawString = string.Empty;

    public LocalizedEntry()
    {
    }

    public LocalizedEntry(string localizedStringKey)
        : this(localizedStringKey, true)
    {
    }

    public LocalizedEntry(string text, bool isValueLocalizedStringKey)
    {
        this.isValueLocalizedStringKey = isValueLocalizedStringKey;
        if (isValueLocalizedStringKey)
        {
            localizedStringKey = text ?? string.Empty;
        }
        else
        {
            rawString = text ?? string.Empty;
        }
    }

    /// <summary>Older name of <see cref="isValueLocalizedStringKey"/>.</summary>
    public bool isLocaleKey
    {
        get => isValueLocalizedStringKey;
        set => isValueLocalizedStringKey = value;
    }

    /// <summary>Older name of <see cref="localizedStringKey"/>.</summary>
    public string localeKey
    {
        get => localizedStringKey;
        set => localizedStringKey = value;
    }

    /// <summary>The key or the raw text, as stored.</summary>
    public string StoredText => isValueLocalizedStringKey ? localizedStringKey : rawString;

    public string Value => GetTranslatedString();

    /// <summary>With the localization service running: a key's translation (the key when missing) or the raw text; otherwise the stored text.</summary>
    public string GetTranslatedString()
    {
        if (!isValueLocalizedStringKey)
        {
            return rawString;
        }

        if (LocalizedText.Service is not { } service)
        {
            return localizedStringKey;
        }

        service.TryGetString(localizedStringKey, out var text);
        return text;
    }
}

/// <summary>
/// A text value the program holds instead of a plain text: a main entry (key or raw text) and
/// parameter entries. <see cref="Value"/> is the translated, formatted text, recomputed when dirty;
/// changes inside <see cref="BeginBatchEdit"/> / <see cref="EndBatchEdit"/> recompute once, at the end.
/// Main thread.
/// </summary>
public class LocalizedText
{
    public const string NullKeyWarning = "Setting null reference as a key. Make sure this was intended!";
    public const string NullTextWarning = "Setting null reference as a text. Make sure this was intended!";

    protected LocalizedEntry localizedEntry;
    protected List<LocalizedEntry> localizedTextParams;
    private readonly Semaphore batchEditingSemaphore = new();
    private bool isDirty = true;
    private string value = string.Empty;

    // The language the value was computed in: a value of another language is stale.
    private ILanguage? _computedIn;

    public LocalizedText()
        : this(new LocalizedEntry(string.Empty))
    {
    }

    public LocalizedText(string localizedStringKey, List<LocalizedEntry>? parameters = null)
        : this(new LocalizedEntry(localizedStringKey), parameters)
    {
    }

    public LocalizedText(string value, bool isValueLocalizedStringKey, List<LocalizedEntry>? parameters = null)
        : this(new LocalizedEntry(value, isValueLocalizedStringKey), parameters)
    {
    }

    public LocalizedText(LocalizedEntry localizedEntry, List<LocalizedEntry>? parameters = null)
    {
        this.localizedEntry = localizedEntry ?? new LocalizedEntry(string.Empty);
        localizedTextParams = parameters ?? [];
    }

    public event Action? BecameDirty;

    public event Action? ValueUpdated;

    /// <summary>The running localization service, or none (then keys are shown as they are).</summary>
    public static ILocalizationService? Service => Runtime.CurrentOrNull is not null && Core.Localization is { IsInitialized: true } service ? service : null;

    public LocalizedEntry Entry => localizedEntry;

    public IReadOnlyList<LocalizedEntry> ParameterEntries => localizedTextParams;

    public bool IsDirty => isDirty;

    /// <summary>The translated, formatted text; recomputed first when dirty or computed in another language than the active one.</summary>
    public string Value
    {
        get
        {
            if (isDirty || !ReferenceEquals(_computedIn, Service?.ActiveLanguage))
            {
                UpdateValue();
            }

            return value;
        }
    }

    /// <summary>The parameters' current texts, in order.</summary>
    public object?[] Parameters => [.. localizedTextParams.Select(p => (object?)(p?.GetTranslatedString() ?? string.Empty))];

    /// <summary>The last computed value, without recomputing.</summary>
    public override string ToString() => value;

    public void SetLocalizedStringKey(string? localizedStringKey)
    {
        if (localizedStringKey is null)
        {
            Log.Warning(NullKeyWarning);
        }

        localizedEntry = new LocalizedEntry(localizedStringKey ?? string.Empty);
        MarkDirty();
    }

    /// <summary>Older name of <see cref="SetLocalizedStringKey"/>.</summary>
    public void SetLocaleKey(string? localeKey) => SetLocalizedStringKey(localeKey);

    public void SetRawString(string? text)
    {
        if (text is null)
        {
            Log.Warning(NullTextWarning);
        }

        localizedEntry = new LocalizedEntry(text ?? string.Empty, false);
        MarkDirty();
    }

    public void SetLocalizedStringParameter(int index, string paramValue) => SetParameterValue(index, paramValue, true);

    /// <summary>Older name of <see cref="SetLocalizedStringParameter"/>.</summary>
    public void SetLocaleKeyParameter(int index, string localizedStringKey) => SetParameterValue(index, localizedStringKey, true);

    public void SetRawStringParameter(int index, string rawString) => SetParameterValue(index, rawString, false);

    public void BeginBatchEdit() => batchEditingSemaphore.Raise();

    public void EndBatchEdit()
    {
        batchEditingSemaphore.Release();
        if (batchEditingSemaphore.IsUnlocked)
        {
            UpdateValue();
        }
    }

    /// <summary>Marks the value stale; recomputes at once unless a batch edit is open.</summary>
    public void MarkDirty()
    {
        isDirty = true;
        BecameDirty?.Invoke();
        if (batchEditingSemaphore.IsUnlocked)
        {
            UpdateValue();
        }
    }

    /// <summary>Parameter <paramref name="idx"/> becomes a key or a raw text; a larger index pads with empty raw texts first.</summary>
    public void SetParameterValue(int idx, string parameterValue, bool isValueLocalizedStringKey)
    {
        if (idx < 0)
        {
            Exceptions.Throw(new ArgumentException("Index has to be greater than 0", nameof(idx)));
            return;
        }

        var entry = new LocalizedEntry(parameterValue ?? string.Empty, isValueLocalizedStringKey);
        if (idx < localizedTextParams.Count)
        {
            localizedTextParams[idx] = entry;
        }
        else
        {
            while (localizedTextParams.Count < idx)
            {
                localizedTextParams.Add(new LocalizedEntry(string.Empty, false));
            }

            localizedTextParams.Add(entry);
        }

        MarkDirty();
    }

    /// <summary>Order: compute the text (formatting errors logged, the unformatted text kept), store it, clear dirty, raise <see cref="ValueUpdated"/>.</summary>
    protected void UpdateValue()
    {
        var entry = localizedEntry;
        if (Service is not { } service)
        {
            value = entry.StoredText;
        }
        else
        {
            var parameters = Parameters;
            try
            {
                value = parameters.Length == 0
                    ? entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey) : entry.rawString
                    : entry.isValueLocalizedStringKey
                        ? service.GetStringFormat(entry.localizedStringKey, parameters)
                        : string.Format(service.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture, entry.rawString, parameters);
            }
            catch (FormatException e)
            {
                Log.ErrorFormat("Incorrect parameters count ({0}) in LocalizedText using localized string key \"{1}\". FormatException message: {2}", parameters.Length, entry.localizedStringKey, e.Message);
                value = entry.isValueLocalizedStringKey ? service.GetString(entry.localizedStringKey) : entry.rawString;
            }
        }

        _computedIn = Service?.ActiveLanguage;
        isDirty = false;
        ValueUpdated?.Invoke();
    }
}

/// <summary>Older name of <see cref="LocalizedEntry"/>.</summary>
public sealed class LabelText : LocalizedEntry
{
    public LabelText()
    {
    }

    public LabelText(string text, bool isValueLocalizedStringKey = true)
        : base(text, isValueLocalizedStringKey)
    {
    }
}

/// <summary>A <see cref="LocalizedText"/> under its older property names.</summary>
public sealed class LabelContent : LocalizedText
{
    /// <summary>The main entry when it is a <see cref="LabelText"/>, else none.</summary>
    public LabelText? labelText
    {
        get => localizedEntry as LabelText;
        set
        {
            localizedEntry = value ?? new LabelText();
            MarkDirty();
        }
    }

    public List<LabelText> labelTextParams
    {
        get => [.. localizedTextParams.Select(p => p as LabelText ?? new LabelText(p.StoredText, p.isValueLocalizedStringKey))];
        set
        {
            localizedTextParams = [.. (value ?? []).Cast<LocalizedEntry>()];
            MarkDirty();
        }
    }
}
