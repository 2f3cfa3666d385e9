namespace Veltrix.Consent;

/// <summary>What the user is asked to allow; a value may combine several (a mask).</summary>
[Flags]
#pragma warning disable CA1714 // The stored keys carry these singular names.
public enum ConsentType
#pragma warning restore CA1714
{
    None = 0,
    PrivacyPolicy = 1,
    Analytics = 2,
    Profiling = 4,
    AdvertisingIdentifier = 8,
    Over16YearsOld = 16,
    All = 31,
}

/// <summary>The user's answer for one consent type.</summary>
public enum ConsentStatus
{
    Unknown = 0,
    Granted = 1,
    Denied = 2,
}

/// <summary>The status of one single consent type.</summary>
public readonly record struct ConsentState(ConsentType ConsentType, ConsentStatus ConsentStatus);

/// <summary>What a consent screen answered: the chosen states, or an error (then no states).</summary>
public sealed class ConsentViewResult
{
    public ConsentViewResult(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        ConsentsStates = consentsStates;
    }

    public ConsentViewResult(string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        Error = error;
    }

    /// <summary>None when the view succeeded.</summary>
    public string? Error { get; }

    /// <summary>None when there is an error.</summary>
    public IReadOnlyList<ConsentState>? ConsentsStates { get; }
}

/// <summary>A consent screen; the consent service makes a new one for each request.</summary>
public interface IConsentView
{
    ConsentType SupportedConsentTypes { get; }

    /// <summary>Shows the screen with the current state of each single type asked about; completes when the user answered.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates);
}

/// <summary>Where consent statuses are kept.</summary>
public interface IConsentStatusData
{
    Task WaitForInitialization();

    ConsentStatus GetConsentStatus(ConsentType consentType);

    void SetConsentStatus(ConsentType consentType, ConsentStatus consentStatus);

    Task<bool> SaveConsentStatuses();
}

/// <summary>The platform's own source of the advertising-identifier consent.</summary>
public interface IAdvertisingIdentifierStatusData
{
    /// <summary>Raised with the new status when the platform reports a change (any thread).</summary>
    event Action<ConsentStatus>? ConsentStatusChanged;

    Task WaitForInitialization();

    ConsentStatus GetConsentStatus();

    void SetConsentStatus(ConsentStatus consentStatus);
}

/// <summary>Single types, keys and value checks shared by the stores.</summary>
public static class ConsentStatusDataUtility
{
    public const string ConsentStatusPrefKeyPrefix = "consent_status_";

    /// <summary>The single types in their fixed order.</summary>
    public static IReadOnlyList<ConsentType> SingleTypes { get; } =
        [ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.AdvertisingIdentifier, ConsentType.Over16YearsOld];

    /// <summary>"consent_status_" + the type's name, for example consent_status_Analytics.</summary>
    public static string GetConsentStatusPrefKey(ConsentType consentType) => ConsentStatusPrefKeyPrefix + consentType;

    public static bool IsSingleType(ConsentType consentType) => SingleTypes.Contains(consentType);

    /// <summary>A stored number that names no status (a spoilt or foreign value) reads as <see cref="ConsentStatus.Unknown"/>.</summary>
    public static ConsentStatus FromStored(int value) =>
        value is (int)ConsentStatus.Granted or (int)ConsentStatus.Denied ? (ConsentStatus)value : ConsentStatus.Unknown;
}
