namespace Veltrix.CrossPromo;

/// <summary>
/// The phone's web-view ad plug-in (the publisher's Android classes under "com.quenmar.crosspromotion").
/// Banner and interstitial answers go to the receiver objects by name through
/// <see cref="WebViewMessages.Send"/>; rewarded answers go to the listener handed to
/// <see cref="ShowRewarded"/>, on whatever thread the plug-in likes.
/// </summary>
public interface IWebViewAdPlugin
{
    /// <summary>"com.quenmar.crosspromotion.WebViewBanner" "ShowBanner".</summary>
    void ShowBanner(string adId, string hostAssetPath, string contentJson);

    /// <summary>"com.quenmar.crosspromotion.WebViewBanner" "HideBanner".</summary>
    void HideBanner();

    /// <summary>"com.quenmar.crosspromotion.WebViewBanner" "UnloadBanner".</summary>
    void UnloadBanner();

    /// <summary>"com.quenmar.crosspromotion.WebViewInterstitial" "ShowInterstitial".</summary>
    void ShowInterstitial(string adId, string hostAssetPath, string contentJson);

    /// <summary>"com.quenmar.crosspromotion.WebViewRewarded" "ShowRewarded".</summary>
    void ShowRewarded(string adId, string hostAssetPath, string contentJson, IWebViewAdEventListener listener);
}

/// <summary>The plug-in's Java interface "com.quenmar.crosspromotion.WebViewAdEventListner".</summary>
public interface IWebViewAdEventListener
{
    /// <summary>Event ids "shown" (data "true"/"false"), "click", "hidden" (data "true" when the reward was earned).</summary>
    void OnAdEventReceived(string adId, string eventId, string data);
}

/// <summary>Whether a promoted app is installed on the device (on Android the package manager's launch intent).</summary>
public interface IInstalledAppsProbe
{
    bool IsInstalled(string packageName);
}

/// <summary>Plays a video into a player's target texture and reports its end (the engine's video player on the phone).</summary>
public interface IVideoPlaybackPlugin
{
    /// <summary>Starts (or restarts) <paramref name="player"/>'s URL; the plug-in raises <see cref="VideoPlayer.ReportEnd"/> at each end.</summary>
    void Play(VideoPlayer player);

    void Stop(VideoPlayer player);
}
