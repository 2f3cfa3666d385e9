/*
 * Checks the desktop's privacy popup in both modes: accepting by itself, and waiting for a click.
 * The first test drives the popup directly, with a receiver that gets the close message. The
 * others go through StartGameFramework, which installs the platform, attaches the framework and
 * steps until the popup is ready to read. Acceptance then has to close it, resume the game and
 * store the consents.
 */
using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Timing;
using Tolvane.Platform.Desktop;
using Veltrix;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Privacy;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Tolvane.Platform.Tests.Desktop;

/// <summary>Each test runs its own engine runtime, and the framework keeps its state in it.</summary>
public sealed class DesktopPrivacyPopupTests
{
    [Fact]
    public void The_automated_stand_in_accepts_at_once_through_the_receiver()
    {
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        // The receiver is created and subscribed to before the popup is shown, because the
        // acceptance comes back through it during that call.
        var receiver = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);
        var closed = 0;
        receiver.PopupClosed += () => closed++;
        var popup = new DesktopPrivacyPopup();

        popup.ConfigureTosAndPrivacyPolicyPopup(true);
        popup.ShowTosAndPrivacyPolicyPopup("t", "c", "tos", "pp", "ok", "https://x/tos", "https://x/pp", "cancel");

        Assert.Equal(1, closed);
        Assert.True(popup.PauseEngine);
        // The popup has accepted before the call returns, so nothing is left showing and no frame
        // needs to be stepped.
        Assert.False(popup.IsShowing);
        // The texts are kept in argument order; the other tests rely on index 4 being the accept
        // text and index 7 the cancel message.
        Assert.Equal(["t", "c", "tos", "pp", "ok", "https://x/tos", "https://x/pp", "cancel"], popup.LastShown);
    }

    [Fact]
    public void The_popup_shows_the_packed_english_texts_pauses_the_game_and_closes_only_on_accept()
    {
        var (host, popup) = StartGameFramework();

        Assert.True(popup.IsShowing);
        Assert.Equal("Important Notice", popup.TitleLabel!.Text);
        Assert.Equal("Important Notice", popup.TitleLabel.EngineText.Content);
        // Line breaks in the displayed text are turned back into spaces, so the comparison does
        // not depend on where it wraps.
        Assert.Equal("I confirm I have read and accept the Privacy Policy and Terms of Service.", popup.ContentLabel!.EngineText.Content.Replace('\n', ' '));
        Assert.Equal("Accept & Continue", popup.LastShown![4]);
        Assert.Equal(0f, Time.TimeScale);

        // A click beside the panel only shows the cancel message.
        Click(host, new Vector2(20f, 20f));
        // The popup must survive this click, since closing it here would let the player go on
        // without accepting.
        Assert.True(popup.IsShowing);
        Assert.True(popup.CancelLabel!.EngineText.Enabled);
        Assert.Equal("You need to accept the privacy policy first.", popup.CancelLabel.EngineText.Content.Replace('\n', ' '));

        Click(host, popup.AcceptButton!.GetComponent<Engine.UI.RectTransform>()!.ScreenRect.Center);
        host.Step();

        Assert.False(popup.IsShowing);
        Assert.Equal(1f, Time.TimeScale);
        // One acceptance grants two separately stored consents, the privacy policy and analytics.
        Assert.Equal((int)ConsentStatus.Granted, host.Runtime.Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal((int)ConsentStatus.Granted, host.Runtime.Prefs.GetInt("consent_status_Analytics"));
    }

    [Fact]
    public void A_configuration_that_forces_chinese_shows_the_popup_in_chinese()
    {
        // Both settings are changed by plain text replacement, which does nothing if the packed
        // spelling or spacing differs; the language check below would then fail.
        var (_, popup) = StartGameFramework(packed => packed
            .Replace("\"forceDefaultLanguage\": false", "\"forceDefaultLanguage\": true", StringComparison.Ordinal)
            .Replace("\"defaultLanguage\": \"English\"", "\"defaultLanguage\": \"ChineseSimplified\"", StringComparison.Ordinal));

        Assert.Equal("ChineseSimplified", Core.Localization!.ActiveLanguage!.Name);
        Assert.Equal("重要提示", popup.TitleLabel!.EngineText.Content);
        // The first five texts are title, content, terms label, policy label and accept button;
        // the links follow, so the cancel message is checked separately.
        Assert.Equal(["重要提示", "我确认已阅读，并接受隐私政策和服务条款。", "服务条款", "隐私政策", "接受并继续"], popup.LastShown!.Take(5));
        Assert.Equal("您需要先接受隐私政策。", popup.LastShown![7]);
    }

    /// <summary>The desktop's start: the platform with a popup that waits for a click, the framework from the packed configuration (changed by <paramref name="edit"/>), a first scene.</summary>
    private static (HeadlessHost Host, DesktopPrivacyPopup Popup) StartGameFramework(Func<string, string>? edit = null)
    {
        // Like the game's main thread, no synchronization context: the consent request continues where the popup closes.
        SynchronizationContext.SetSynchronizationContext(null);
        var host = new HeadlessHost();
        host.Runtime.Log.EchoToConsole = false;
        if (edit is not null)
        {
            // The earlier loader is held in a local because the new lambda calls it; reading the
            // property inside the lambda would make it call itself. A null result is passed on, so
            // absent resources stay absent.
            var packed = ConfigTools.PackedResourceLoader;
            ConfigTools.PackedResourceLoader = name => packed(name) is { } text ? edit(text) : null;
        }

        // Makes the popup wait for a click; without it the consent would be accepted before a test
        // could look.
        var platform = DesktopPlatform.Install(host.Runtime, askForPrivacy: true);
        FrameworkStartup.Attach(host.Runtime);
        host.LoadScene(_ => { });
        host.Step();
        Assert.True(Core.IsInitialized);

        // Being shown is not enough: the title's controller must have finished its pending update
        // too, because the tests read the engine's text and not just the label's.
        Assert.True(host.StepUntil(() => platform.PrivacyPopup.IsShowing && !platform.PrivacyPopup.TitleLabel!.Controller.IsDirty, 30));
        return (host, platform.PrivacyPopup);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the interface sees a complete click at the
    /// point.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 point)
    {
        var input = host.Runtime.GetSystem<InputSystem>();
        input.InjectPointerDown(point);
        host.Step();
        input.InjectPointerUp(point);
        host.Step();
    }
}
