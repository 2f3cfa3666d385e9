using Veltrix.Configuration;

namespace Veltrix.Consent;

/// <summary>Which view asks for which consent types, and whether it is asked at start.</summary>
public sealed class ConsentTypeViewConfiguration
{
    /// <summary>May be a mask.</summary>
    public ConsentType consentType;
    public string consentViewTypeName = string.Empty;
    public bool askForConsentAutomatically;
}

/// <summary>The "consent" section.</summary>
public sealed class ConsentConfigNode : ConfigNode
{
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
    public string consentManagementViewTypeName = string.Empty;
    public string consentStatusDataTypeName = string.Empty;

    /// <summary>Carried for the SDK; the consent service does not read it.</summary>
    public bool maskAdvertisingIdentifierValueWhenNotRequired = true;

    /// <summary>Carried for editor runs; the consent service does not read it.</summary>
    public ConsentStatus editorAdvertisingIdentifierConsentStatus = ConsentStatus.Granted;

    public override string Key => "consent";
}
