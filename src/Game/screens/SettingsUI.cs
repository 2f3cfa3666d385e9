using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;
using Veltrix;
using Veltrix.Metadata;

namespace Tolvane.Game.Screens;

/// <summary>
/// The settings screen: vibration and sound switches (each a pair of buttons, the visible one
/// showing the stored state), the privacy and terms links, and the close button that ends the
/// pause. Buttons are wired when the screen is first shown.
/// </summary>
public sealed class SettingsUI : Behaviour
{
    public Button? privacyPolicyButton { get; set; }

    public Button? tOSButton { get; set; }

    public Button? closeButton { get; set; }

    public Button? hapticOnButton { get; set; }

    public Button? hapticOffButton { get; set; }

    public Button? soundOnButton { get; set; }

    public Button? soundOffButton { get; set; }

    /// <summary>
    /// Where the privacy-policy and terms links come from: the framework's application metadata
    /// service (through <c>Core</c>) unless one is given. Only http and https addresses are opened.
    /// </summary>
    public IApplicationMetadataService? Metadata { get; set; }

    private IApplicationMetadataService? LinkSource => Metadata ?? Core.GetService<IApplicationMetadataService>();

    /// <summary>Shows the on-button when <paramref name="isOn"/>, else the off-button, and stores "Vibration".</summary>
    public void SetHapticButton(bool isOn)
    {
        hapticOnButton?.SceneObject.SetActive(isOn);
        hapticOffButton?.SceneObject.SetActive(!isOn);
        DataManager.Vibration = isOn;
    }

    /// <summary>Shows the on-button when <paramref name="isOn"/>, else the off-button, and stores "IsSoundActive".</summary>
    public void SetSoundButton(bool isOn)
    {
        soundOnButton?.SceneObject.SetActive(isOn);
        soundOffButton?.SceneObject.SetActive(!isOn);
        DataManager.IsSoundActive = isOn;
    }

    /// <summary>Restores the time scale the pause remembered and hides the screen.</summary>
    public void Close()
    {
        if (GamePlayManager.Instance is { } play)
        {
            Time.TimeScale = play.TimeScaleBeforePause;
        }

        SceneObject.SetActive(false);
    }

    /// <summary>True for an absolute http or https address: the links never open files or other schemes.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);

    protected override void Start()
    {
        SetHapticButton(DataManager.Vibration);
        if (hapticOnButton != null)
        {
            hapticOnButton.Clicked += () => SetHapticButton(false);
        }

        if (hapticOffButton != null)
        {
            hapticOffButton.Clicked += () => SetHapticButton(true);
        }

        SetSoundButton(DataManager.IsSoundActive);
        if (soundOnButton != null)
        {
            soundOnButton.Clicked += () => SetSoundButton(false);
        }

        if (soundOffButton != null)
        {
            soundOffButton.Clicked += () => SetSoundButton(true);
        }

        if (privacyPolicyButton != null)
        {
            privacyPolicyButton.Clicked += () => OpenLink(LinkSource?.GetPrivacyPolicyUrl());
        }

        if (tOSButton != null)
        {
            tOSButton.Clicked += () => OpenLink(LinkSource?.GetTermsOfServiceUrl());
        }

        if (closeButton != null)
        {
            closeButton.Clicked += Close;
        }
    }

    private static void OpenLink(string? url)
    {
        HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.Selection);
        if (IsWebAddress(url))
        {
            Application.OpenUrl(url!);
        }
        else
        {
            Runtime.Current.Log.Warning($"The settings link '{url}' is not a web address; not opened.");
        }
    }
}

/// <summary>The pause button: opens the settings screen and stops time, remembering the time scale.</summary>
public sealed class PauseUI : Behaviour
{
    public Button? pauseButton { get; set; }

    /// <summary>
    /// Opens the settings and pauses. A tap while the settings are already open is ignored, so the
    /// remembered time scale is never overwritten by the pause's own 0.
    /// </summary>
    public void Pause()
    {
        var ui = UIManager.Instance;
        if (ui?.SettingsUI is { } settings && settings.SceneObject.ActiveSelf)
        {
            return;
        }

        ui?.OpenSettingsUI();
        if (GamePlayManager.Instance is { } play)
        {
            play.TimeScaleBeforePause = Time.TimeScale;
        }

        Time.TimeScale = 0f;
    }

    protected override void Start()
    {
        if (pauseButton != null)
        {
            pauseButton.Clicked += Pause;
        }
    }
}
