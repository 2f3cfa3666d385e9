using Tolvane.Engine.Core;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Logging;
using Veltrix.Metadata;
using Veltrix.Utilities;

namespace Veltrix.Privacy;

/// <summary>The platform's privacy-policy and terms popup (on Android the publisher's native plugin).</summary>
public interface IPrivacyPopupPlugin
{
    /// <summary>Whether the game is paused while the popup shows.</summary>
    void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine);

    /// <summary>
    /// Shows the popup. When the user accepts, the plugin sends "NativePopupClosed" to the receiver
    /// object named <see cref="PrivacyPolicyView.ProxyObjectName"/> (its <see cref="PrivacyPolicyViewController"/>), on the main thread.
    /// </summary>
    void ShowTosAndPrivacyPolicyPopup(string title, string content, string termsButtonLabel, string privacyButtonLabel, string acknowledgeButtonLabel,
        string termsUrl, string privacyUrl, string cancelMessage);
}

/// <summary>The platform's popup, bound per runtime with <see cref="PlatformPlugins"/> (the desktop binds its stand-in at start-up).</summary>
public static class PrivacyPopupPlugin
{
    /// <summary>The popup of the current runtime; setting it binds it for the current runtime (with none current, nothing).</summary>
    public static IPrivacyPopupPlugin? Current
    {
        get => PlatformPlugins.Get<IPrivacyPopupPlugin>();
        set
        {
            if (Runtime.CurrentOrNull is { } runtime)
            {
                PlatformPlugins.Install(runtime, value);
            }
        }
    }
}

/// <summary>The receiver of the popup's closing message.</summary>
public sealed class PrivacyPolicyViewController : Component
{
    public event Action? PopupClosed;

    /// <summary>The plugin's message; its text is ignored.</summary>
    public void NativePopupClosed(string? message)
    {
        _ = message;
        PopupClosed?.Invoke();
    }
}

/// <summary>The "core.default_pp_screen" section: the popup's pause flag and texts.</summary>
public sealed class PrivacyPolicyViewConfigNode : ConfigNode
{
    public bool pauseEngineWhenDisplayingPopup = true;
    public bool useLocalizationModule = true;
    public string popupTitleKey = "pp_popup_title";
    public string popupContentKey = "pp_popup_contents_both";
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    public string cancelMessageKey = "pp_cancel_label";
    public string popupTitleText = "Important Notice";
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    public string termsOfServiceButtonLabelText = "Terms of Service";
    public string acknowledgeButtonLabelText = "Accept & Continue";
    public string cancelMessageText = "You need to accept the privacy policy first.";

    public override string Key => "core.default_pp_screen";
}

/// <summary>
/// Shows the privacy-policy and terms popup; once the user accepts, every consent it was asked about
/// is granted (there is no declined outcome). Made anew for each request. Shown on the main thread:
/// called from another thread (or before the main thread is known), it waits for the next drain of the
/// main-thread queue.
/// </summary>
[FormerlyKnownAs("Tolvane.Framework.Privacy.PrivacyPolicyView")]
public sealed class PrivacyPolicyView : IConsentView
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string PendingError = "Can't show multiple consent screens at once";

    /// <summary>Error when the build has no popup to show: the request would otherwise never end.</summary>
    public const string NoPluginError = "Privacy popup plugin is not installed.";

    private TaskCompletionSource? taskCompletionSource;
    private PrivacyPolicyViewController? _controller;

    public ConsentType SupportedConsentTypes => ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        if (taskCompletionSource is not null)
        {
            return new ConsentViewResult(PendingError);
        }

        if (PrivacyPopupPlugin.Current is not { } plugin)
        {
            Log.Error(NoPluginError);
            return new ConsentViewResult(NoPluginError);
        }

        var pending = new TaskCompletionSource();
        taskCompletionSource = pending;
        if (ThreadUtility.IsMainThread)
        {
            OpenPopup(plugin, pending);
        }
        else
        {
            // A store or platform source may finish its wait on its own thread; the receiver object is engine state.
            ThreadUtility.ExecuteOnMainThread(() => OpenPopup(plugin, pending));
        }

        // Continue where the popup reported closing (the main thread), not on a captured context.
        try
        {
            await pending.Task.ConfigureAwait(false);
        }
        finally
        {
            taskCompletionSource = null;
        }

        return new ConsentViewResult([.. consentsStates.Select(s => new ConsentState(s.ConsentType, ConsentStatus.Granted))]);
    }

    /// <summary>Steps on the main thread: the receiver, the links, the pause flag, the texts, then the popup.</summary>
    private void OpenPopup(IPrivacyPopupPlugin plugin, TaskCompletionSource pending)
    {
        try
        {
            _controller = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
            _controller.PopupClosed += OnPopupClosed;

            var metadata = Core.GetService<IApplicationMetadataService>();
            var privacyUrl = metadata?.GetPrivacyPolicyUrl() ?? string.Empty;
            var termsUrl = metadata?.GetTermsOfServiceUrl() ?? string.Empty;
            var node = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<PrivacyPolicyViewConfigNode>();
            plugin.ConfigureTosAndPrivacyPolicyPopup(node.pauseEngineWhenDisplayingPopup);

            var texts = new[] { node.popupTitleText, node.popupContentText, node.termsOfServiceButtonLabelText, node.privacyPolicyButtonLabelText, node.acknowledgeButtonLabelText, node.cancelMessageText };
            var localization = Core.Localization;
            if (localization is null)
            {
                if (node.useLocalizationModule)
                {
                    Log.Error("There is no Localization module in the project. Check your Privacy Policy View Config Node.");
                }
            }
            else if (node.useLocalizationModule)
            {
                texts = [.. new[] { node.popupTitleKey, node.popupContentKey, node.termsOfServiceButtonLabelKey, node.privacyPolicyButtonLabelKey, node.acknowledgeButtonLabelKey, node.cancelMessageKey }
                    .Select(localization.GetString)];
            }

            plugin.ShowTosAndPrivacyPolicyPopup(texts[0], texts[1], texts[2], texts[3], texts[4], termsUrl, privacyUrl, texts[5]);
        }
        catch (Exception e)
        {
            // The request ends with the error instead of waiting for a popup that never opened.
            pending.TrySetException(e);
            OnPopupClosed();
        }
    }

    private void OnPopupClosed()
    {
        if (_controller is not null)
        {
            _controller.PopupClosed -= OnPopupClosed;
            _controller = null;
        }

        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
        taskCompletionSource?.TrySetResult();
    }
}

/// <summary>Asks nothing: the platform reports the advertising-identifier status, so the given states come back unchanged.</summary>
[FormerlyKnownAs("Tolvane.Framework.Privacy.AdvertisingIdentifierConsentView")]
public sealed class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentsStates)
    {
        ArgumentNullException.ThrowIfNull(consentsStates);
        return Task.FromResult(new ConsentViewResult([.. consentsStates]));
    }
}
