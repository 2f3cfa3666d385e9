namespace Veltrix.Advertising;

/// <summary>What the platform said about the device's advertising identifier.</summary>
public interface IAdvertisingIdentifierStatus
{
    string AdvertisingIdentifier { get; }

    /// <summary>None when the lookup had no error; callers use the identifier only then.</summary>
    string? ErrorMessage { get; }

    bool IsSupported { get; }
}

/// <summary>One answer of the platform's advertising-identifier lookup (also the form stored in the "ads" section).</summary>
public sealed record AdvertisingIdentifierStatus : IAdvertisingIdentifierStatus
{
    public string advertisingIdentifier = string.Empty;
    public string? errorMessage;
    public bool isSupported;

    public AdvertisingIdentifierStatus()
    {
    }

    public AdvertisingIdentifierStatus(string advertisingIdentifier, string? errorMessage, bool isSupported)
    {
        this.advertisingIdentifier = advertisingIdentifier ?? string.Empty;
        this.errorMessage = errorMessage;
        this.isSupported = isSupported;
    }

    public string AdvertisingIdentifier => advertisingIdentifier;

    public string? ErrorMessage => errorMessage;

    public bool IsSupported => isSupported;
}
