using Tolvane.Framework.Logging;
using Tolvane.Framework.Privacy;
using Tolvane.Framework.Utilities;

namespace Tolvane.Platform.Desktop;

/// <summary>
/// The desktop has no native privacy popup. This stand-in writes what the popup would show to the log
/// and accepts at once, on the calling thread (the main thread): the popup's only outcome is
/// acceptance, so the consents it was asked about become granted. A real window would replace it.
/// </summary>
public sealed class DesktopPrivacyPopup : IPrivacyPopupPlugin
{
    /// <summary>The pause flag last configured.</summary>
    public bool PauseEngine { get; private set; }

    /// <summary>The eight texts of the last popup, in the plugin's order; none before the first.</summary>
    public IReadOnlyList<string>? LastShown { get; private set; }

    public void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine) => PauseEngine = pauseEngine;

    public void ShowTosAndPrivacyPolicyPopup(string title, string content, string termsButtonLabel, string privacyButtonLabel, string acknowledgeButtonLabel,
        string termsUrl, string privacyUrl, string cancelMessage)
    {
        LastShown = [title, content, termsButtonLabel, privacyButtonLabel, acknowledgeButtonLabel, termsUrl, privacyUrl, cancelMessage];
        Log.InfoFormat("Desktop privacy popup \"{0}\" accepted at once (privacy policy {1}, terms {2}).", title, privacyUrl, termsUrl);
        NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName)?.NativePopupClosed(string.Empty);
    }
}
