using Veltrix.Consent;
using Veltrix.Privacy;

namespace Veltrix.Tests.Consent;

/// <summary>A consent screen whose answer the test scripts; the service makes it by name.</summary>
public sealed class ScriptedView : IConsentView
{
    public static List<IReadOnlyList<ConsentState>> Shown { get; } = [];

    /// <summary>The answer to each showing; by default the given states unchanged.</summary>
    public static Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>> Answer { get; set; } = Unchanged;

    public ConsentType SupportedConsentTypes => ConsentType.All;

    public static Task<ConsentViewResult> Unchanged(IReadOnlyList<ConsentState> states) => Task.FromResult(new ConsentViewResult([.. states]));

    public static Func<IReadOnlyList<ConsentState>, Task<ConsentViewResult>> All(ConsentStatus status) =>
        states => Task.FromResult(new ConsentViewResult([.. states.Select(s => s with { ConsentStatus = status })]));

    public static void Reset()
    {
        Shown.Clear();
        Answer = Unchanged;
    }

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        Shown.Add(consentsStates);
        return Answer(consentsStates);
    }
}

/// <summary>A screen that can only ask about the privacy policy.</summary>
public sealed class PrivacyOnlyView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates) => ScriptedView.Unchanged(consentsStates);
}

/// <summary>A known type that is no consent view: naming it as one must not make it.</summary>
public sealed class NotAView
{
    public NotAView() => Made++;

    public static int Made { get; set; }
}

/// <summary>The popup plugin of the tests: records each showing and accepts only when told.</summary>
public sealed class ManualPopup : IPrivacyPopupPlugin
{
    public List<string[]> Shown { get; } = [];

    public bool? Paused { get; private set; }

    public void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine) => Paused = pauseEngine;

    public void ShowTosAndPrivacyPolicyPopup(string title, string content, string termsButtonLabel, string privacyButtonLabel, string acknowledgeButtonLabel,
        string termsUrl, string privacyUrl, string cancelMessage) =>
        Shown.Add([title, content, termsButtonLabel, privacyButtonLabel, acknowledgeButtonLabel, termsUrl, privacyUrl, cancelMessage]);

    public static void Accept() =>
        Veltrix.Utilities.NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName)!.NativePopupClosed("closed");
}
