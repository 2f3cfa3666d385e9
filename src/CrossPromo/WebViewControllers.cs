/*
 * Creates web-view ads for placements and brings the plug-in's answers back to them by ad id.
 * Initialize puts a controller in the current runtime's slot; GetAdForPlacement then makes an ad
 * under a fresh id and records it, so that a later answer carrying the id finds it. Banner and
 * interstitial answers come through WebViewMessages.Send to a named receiver component, which
 * calls its controller; rewarded answers come through a listener that hops to the main thread. The
 * ad tables are plain dictionaries without locks, so calls belong on the main thread.
 */
using System.Numerics;
using Tolvane.Engine.Core;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>Reads the plug-in's "data" text as a truth value: "true"/"false" in any case, blanks ignored; anything else false.</summary>
internal static class PluginData
{
    /// <summary>
    /// Null data fails to parse and so reads as false; " True " gives true, while "1" or "yes"
    /// gives false.
    /// </summary>
    public static bool ReadBool(string? data) => bool.TryParse(data?.Trim(), out var value) && value;
}

/// <summary>
/// The running web-view controllers and the banner size, kept per engine runtime: the plug-in's
/// answers find their controller through the runtime they arrive in.
/// </summary>
internal sealed class WebViewControllerSlots
{
    private static readonly RuntimeScoped<WebViewControllerSlots> s_slots = new(() => new WebViewControllerSlots());

    public static WebViewControllerSlots Current => s_slots.Current;

    public BannerController? Banner { get; set; }

    public InterstitialController? Interstitial { get; set; }

    public RewardedController? Rewarded { get; set; }

    /// <summary>In points; zero until first asked.</summary>
    public Vector2 BannerSize { get; set; }
}

/// <summary>Makes banners and routes the plug-in's banner answers to them. Banners are 320 by 50.</summary>
public sealed class BannerController : AdUnitControllerBase
{
    /// <summary>
    /// Must equal the name the plug-in sends to, letter for letter: Send compares it exactly, and
    /// Initialize and Deinitialize use it to find the receiver.
    /// </summary>
    public const string ReceiverName = "core_CrossPromo_banners";

    /// <summary>
    /// Holds a banner from its creation until the plug-in reports it unloaded; hiding, destroying
    /// or overriding it leaves the entry, so late answers still find it.
    /// </summary>
    private readonly Dictionary<string, Banner> banners = new(StringComparer.Ordinal);
    private BannerCommunication? bannerCommunication;

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    /// <summary>The running controller, or none.</summary>
    public static BannerController? Controller => WebViewControllerSlots.Current.Banner;

    public IReadOnlyDictionary<string, Banner> Banners => banners;

    /// <summary>The banner size in points: (320, 50) unless something set another.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        var slots = WebViewControllerSlots.Current;
        // Near zero means that no size was set yet, so the default is stored and later calls
        // return it. A size of (320, 50) lies about 324 from zero and is kept; setting (0, 0)
        // brings the default back on the next call.
        if (Vector2.Distance(slots.BannerSize, Vector2.Zero) < 0.00001f)
        {
            slots.BannerSize = new Vector2(320f, 50f);
        }

        return slots.BannerSize;
    }

    /// <summary>Tests choose another size (zero: back to the default).</summary>
    internal static void SetSupportedBannerSizeForTests(Vector2 size) => WebViewControllerSlots.Current.BannerSize = size;

    /// <summary>Order: become the running controller; fix the banner size; get or make the receiver "core_CrossPromo_banners" and point it here.</summary>
    public override void Initialize()
    {
        WebViewControllerSlots.Current.Banner = this;
        // Called for its side effect: it fills the BannerSize slot now, and the returned value is
        // not needed.
        GetSupportedBannerSize();
        bannerCommunication = NativeProxyUtility.GetOrAddNativeProxy<BannerCommunication>(ReceiverName);
        bannerCommunication.Initialize(this);
    }

    public override void Deinitialize()
    {
        var slots = WebViewControllerSlots.Current;
        // Clears the slot only if it still holds this controller: when B was initialized after A,
        // ending A leaves B in the slot.
        if (slots.Banner == this)
        {
            slots.Banner = null;
        }

        bannerCommunication?.Deinitialize();
        bannerCommunication = null;
        NativeProxyUtility.RemoveNativeProxy<BannerCommunication>(ReceiverName);
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        // Without a creative for the placement the caller gets null and nothing is recorded. Host
        // content is required because the plug-in is given the host file's address at show time.
        if (NextCreative(placement, requireHostContent: true) is not { } creative)
        {
            return null;
        }

        // The new GUID, not the creative, identifies the ad, so two requests that yield the same
        // creative give two banners whose answers stay apart.
        var banner = new Banner(Guid.NewGuid().ToString("D"), creative.localHostAssetUrl, creative.localContentAssetUrl, DisplayedAdInfo.For(placement, creative));
        banners[banner.Identifier] = banner;
        return banner;
    }

    /// <summary>The event form of the banner answers (the plug-in uses the receiver on Android).</summary>
    public static void OnAdEventReceived(string adId, string eventId, string data)
    {
        if (Controller is not { } controller)
        {
            Log.Error("[CP] Banner event received, but the controller is not set!");
            return;
        }

        switch (eventId)
        {
            case "click":
                controller.OnBannerClicked(adId);
                break;
            // Needs no routing: Banner.Hide raises Hidden itself when the game calls it, and the
            // banner stays recorded to be shown again.
            case "hidden":
                Log.Info("[CP] Banner hidden.");
                break;
            case "override":
                controller.OnBannerOverriden(adId);
                break;
            case "unloaded":
                controller.OnBannerUnloaded(adId);
                break;
            case "shown":
                // Apart from the error text below, this is the one event that uses data: "true"
                // leads to the impression and Shown, anything else to ShowFailed.
                controller.OnBannerShown(adId, PluginData.ReadBool(data));
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }

    internal void OnBannerShown(string adId, bool success)
    {
        // An unknown id, such as that of an unloaded banner, is ignored without a log line, unlike
        // in InterstitialController.
        if (banners.TryGetValue(adId, out var banner))
        {
            banner.OnShown(success);
        }
    }

    internal void OnBannerClicked(string adId)
    {
        if (banners.TryGetValue(adId, out var banner))
        {
            banner.Click();
        }
    }

    internal void OnBannerOverriden(string adId)
    {
        Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
        if (banners.TryGetValue(adId, out var banner))
        {
            // From here on Show refuses this banner, but the entry stays until the unloaded event,
            // so a click still on its way is routed.
            banner.MarkDestroyed();
        }
    }

    /// <summary>
    /// Ends the routing: later answers with this id find no banner, and removing an unknown id does
    /// nothing. The destroyed flag is not touched here; Banner.Destroy sets it before asking the
    /// plug-in to unload.
    /// </summary>
    internal void OnBannerUnloaded(string adId) => banners.Remove(adId);
}

/// <summary>Makes interstitials and routes the plug-in's answers to them; an interstitial is forgotten when hidden.</summary>
public sealed class InterstitialController : AdUnitControllerBase
{
    public const string ReceiverName = "core_CrossPromo_Interstitials";

    /// <summary>
    /// An ad stays here from creation until its hidden event. Destroy and a failed show do not
    /// remove it, so answers that follow are still routed.
    /// </summary>
    private readonly Dictionary<string, Interstitial> activeAds = new(StringComparer.Ordinal);
    private InterstitialCommunication? platformProxy;

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    public static InterstitialController? Controller => WebViewControllerSlots.Current.Interstitial;

    public IReadOnlyDictionary<string, Interstitial> ActiveAds => activeAds;

    public override void Initialize()
    {
        WebViewControllerSlots.Current.Interstitial = this;
        platformProxy = NativeProxyUtility.GetOrAddNativeProxy<InterstitialCommunication>(ReceiverName);
        platformProxy.Initialize(this);
    }

    public override void Deinitialize()
    {
        var slots = WebViewControllerSlots.Current;
        if (slots.Interstitial == this)
        {
            slots.Interstitial = null;
        }

        platformProxy?.Deinitialize();
        platformProxy = null;
        NativeProxyUtility.RemoveNativeProxy<InterstitialCommunication>(ReceiverName);
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        if (NextCreative(placement, requireHostContent: true) is not { } creative)
        {
            return null;
        }

        var ad = new Interstitial(Guid.NewGuid().ToString("D"), creative.localHostAssetUrl, creative.localContentAssetUrl, DisplayedAdInfo.For(placement, creative));
        activeAds[ad.Identifier] = ad;
        return ad;
    }

    /// <summary>
    /// A second way in beside the receiver, ending in the same handlers. The banner events
    /// "override" and "unloaded" are unknown here and end in the error log.
    /// </summary>
    public static void OnAdEventReceived(string adId, string eventId, string data)
    {
        if (Controller is not { } controller)
        {
            Log.Error("[CP] Interstitial event received, but the controller is not set!");
            return;
        }

        switch (eventId)
        {
            case "click":
                controller.OnAdClicked(adId);
                break;
            case "hidden":
                controller.OnAdHidden(adId);
                break;
            case "shown":
                controller.OnAdShown(adId, PluginData.ReadBool(data));
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for interstitial with id " + adId + " and data: " + data);
                break;
        }
    }

    internal void OnAdShown(string adId, bool success)
    {
        if (!activeAds.TryGetValue(adId, out var ad))
        {
            Log.Warning("Received an 'executed' event for interstitial which is no longer available.");
            return;
        }

        ad.OnShown(success);
    }

    internal void OnAdClicked(string adId)
    {
        if (!activeAds.TryGetValue(adId, out var ad))
        {
            Log.Warning("Received a 'clicked' event for interstitial which is no longer available.");
            return;
        }

        ad.Click();
    }

    internal void OnAdHidden(string adId)
    {
        // Looks up and removes in one step, before any handler runs: a repeated hidden event gets
        // the warning instead of raising Hidden twice, and a Hidden handler already sees the ad
        // gone from ActiveAds.
        if (!activeAds.Remove(adId, out var ad))
        {
            Log.Warning("Received a 'hidden' event for interstitial which is no longer available.");
            return;
        }

        // Raises Hidden first and marks the ad destroyed after it, so handlers still read
        // IsDestroyed as false unless Destroy ran earlier.
        ad.Hide();
    }
}

/// <summary>Makes rewarded ads and routes the plug-in listener's events to them.</summary>
public sealed class RewardedController : AdUnitControllerBase
{
    private readonly Dictionary<string, Rewarded> activeAds = new(StringComparer.Ordinal);

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    public static RewardedController? Controller => WebViewControllerSlots.Current.Rewarded;

    public IReadOnlyDictionary<string, Rewarded> ActiveAds => activeAds;

    /// <summary>
    /// No receiver component is set up: each show hands the plug-in a new RewardedAndroidListner,
    /// whose events reach the controller through this slot.
    /// </summary>
    public override void Initialize() => WebViewControllerSlots.Current.Rewarded = this;

    public override void Deinitialize()
    {
        var slots = WebViewControllerSlots.Current;
        if (slots.Rewarded == this)
        {
            slots.Rewarded = null;
        }
    }

    public override IAd? GetAdForPlacement(string placement)
    {
        if (NextCreative(placement, requireHostContent: true) is not { } creative)
        {
            return null;
        }

        var ad = new Rewarded(Guid.NewGuid().ToString("D"), creative.localHostAssetUrl, creative.localContentAssetUrl, DisplayedAdInfo.For(placement, creative));
        activeAds[ad.Identifier] = ad;
        return ad;
    }

    /// <summary>One listener event ("click", "hidden", "shown"); main thread.</summary>
    public static void OnAdEventReceived(string adId, string eventId, string data)
    {
        if (Controller is not { } controller)
        {
            Log.Error("[CP] Rewarded event received, but the controller is not set!");
            return;
        }

        controller.HandleEvent(adId, eventId, data);
    }

    /// <summary>
    /// Events with an unknown id are logged as warnings and change nothing, for instance a second
    /// "hidden" for the same ad.
    /// </summary>
    private void HandleEvent(string adId, string eventId, string data)
    {
        switch (eventId)
        {
            case "click":
                if (activeAds.TryGetValue(adId, out var clicked))
                {
                    clicked.Click();
                }
                else
                {
                    Log.Warning("Received a 'clicked' event for rewarded which is no longer available.");
                }

                break;
            case "hidden":
                if (activeAds.Remove(adId, out var hidden))
                {
                    // Here data carries the reward: "true" sets GrantReward and passes true to
                    // HiddenWithResult, while "false", null or other text ends the ad with no
                    // reward.
                    hidden.HideWithResult(PluginData.ReadBool(data));
                }
                else
                {
                    Log.Warning("Received a 'hidden' event for rewarded which is no longer available.");
                }

                break;
            case "shown":
                if (activeAds.TryGetValue(adId, out var shown))
                {
                    // Here data says whether the show succeeded, not whether a reward was earned.
                    // The impression goes out once per ad even if the event repeats.
                    shown.OnShown(PluginData.ReadBool(data));
                }
                else
                {
                    Log.Warning("Received an 'executed' event for rewarded which is no longer available.");
                }

                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for rewarded with id " + adId + " and data: " + data);
                break;
        }
    }
}

/// <summary>The receiver object "core_CrossPromo_banners": the plug-in's banner messages, each with the banner id.</summary>
public sealed class BannerCommunication : Component
{
    /// <summary>
    /// Null before Initialize and after Deinitialize; messages are then logged and go no further.
    /// </summary>
    private BannerController? controller;

    public void Initialize(BannerController bannerController) => controller = bannerController;

    public void Deinitialize() => controller = null;

    /// <summary>
    /// Success and failure arrive as two messages and become one controller call with a bool; the
    /// failed one makes the banner raise ShowFailed.
    /// </summary>
    public void OnBannerShown(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerShown `{0}`", id);
        controller?.OnBannerShown(id, true);
    }

    public void OnBannerFailedToShow(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerFailedToShow `{0}`", id);
        controller?.OnBannerShown(id, false);
    }

    public void OnBannerClicked(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerClicked `{0}`", id);
        controller?.OnBannerClicked(id);
    }

    public void OnBannerOverriden(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerOverriden `{0}`", id);
        controller?.OnBannerOverriden(id);
    }

    public void OnBannerUnloaded(string id)
    {
        Log.InfoFormat("[CP] Managed - OnBannerUnloaded `{0}`", id);
        controller?.OnBannerUnloaded(id);
    }
}

/// <summary>The receiver object "core_CrossPromo_Interstitials": the plug-in's interstitial messages, each with the ad id.</summary>
public sealed class InterstitialCommunication : Component
{
    private InterstitialController? controller;

    public void Initialize(InterstitialController interstitialController) => controller = interstitialController;

    public void Deinitialize() => controller = null;

    public void OnAdShown(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdShown `{0}`", id);
        controller?.OnAdShown(id, true);
    }

    public void OnAdFailedToShow(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdFailedToShow `{0}`", id);
        controller?.OnAdShown(id, false);
    }

    public void OnAdClicked(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdClicked `{0}`", id);
        controller?.OnAdClicked(id);
    }

    public void OnAdHidden(string id)
    {
        Log.InfoFormat("[CP] Managed - OnAdHidden `{0}`", id);
        controller?.OnAdHidden(id);
    }
}

/// <summary>
/// The rewarded listener ("com.quenmar.crosspromotion.WebViewAdEventListner"). The plug-in calls it on
/// a thread of its own; the event is logged there and handed to the main thread, so the game hears
/// the rewarded ad's events where everything else happens.
/// </summary>
public sealed class RewardedAndroidListner : IWebViewAdEventListener
{
    public const string JavaInterface = "com.quenmar.crosspromotion.WebViewAdEventListner";

    /// <summary>
    /// Taken when the listener is made, during the show call, because the plug-in's own thread has
    /// no current runtime to find a log through.
    /// </summary>
    private readonly EngineLogHandle _log = EngineLogHandle.Capture();

    public void OnAdEventReceived(string adId, string eventId, string data)
    {
        _log.Info("ENTER callback OnAndroidAdEventReceived: " + adId + " " + eventId + " " + data);
        // The line above is written at once on the plug-in's thread; the rest waits for the main
        // thread, since the controller slot depends on the runtime and the ad table has no lock.
        ThreadUtility.ExecuteOnMainThread(() => RewardedController.OnAdEventReceived(adId, eventId, data));
    }
}

/// <summary>The engine's own log of the runtime current when made (a plug-in thread has none of its own).</summary>
internal readonly struct EngineLogHandle
{
    private readonly Tolvane.Engine.Diagnostics.EngineLog? _log;

    private EngineLogHandle(Tolvane.Engine.Diagnostics.EngineLog? log) => _log = log;

    public static EngineLogHandle Capture() => new(Runtime.CurrentOrNull?.Log);

    /// <summary>
    /// Tries the captured log, then that of the runtime current now; with neither, the message is
    /// dropped and nothing is thrown.
    /// </summary>
    public void Info(string message) => (_log ?? Runtime.CurrentOrNull?.Log)?.Info(message);
}

/// <summary>How the plug-in's messages reach the named receivers (the platform's send-message to an object by name); main thread.</summary>
public static class WebViewMessages
{
    /// <summary>Delivers <paramref name="method"/>(<paramref name="argument"/>) to the receiver named <paramref name="receiver"/>; false when no such receiver or method.</summary>
    public static bool Send(string receiver, string method, string argument)
    {
        // Needs both the matching name and an existing receiver. A true result means that the
        // method was called, not that an ad with the id was found: OnBannerShown with an unknown
        // id also gives true.
        if (receiver == BannerController.ReceiverName && NativeProxyUtility.GetNativeProxy<BannerCommunication>(receiver) is { } banners)
        {
            // Method names are matched with case, so renaming a receiver method changes the text a
            // sender must use, the spelling OnBannerOverriden included. A name outside the list
            // leaves the switch and ends at the false below.
            switch (method)
            {
                case nameof(BannerCommunication.OnBannerShown):
                    banners.OnBannerShown(argument);
                    return true;
                case nameof(BannerCommunication.OnBannerFailedToShow):
                    banners.OnBannerFailedToShow(argument);
                    return true;
                case nameof(BannerCommunication.OnBannerClicked):
                    banners.OnBannerClicked(argument);
                    return true;
                case nameof(BannerCommunication.OnBannerOverriden):
                    banners.OnBannerOverriden(argument);
                    return true;
                case nameof(BannerCommunication.OnBannerUnloaded):
                    banners.OnBannerUnloaded(argument);
                    return true;
            }
        }

        // The two receiver names differ, so one call reaches at most one receiver. Rewarded ads
        // have no branch, as their events come through the listener.
        if (receiver == InterstitialController.ReceiverName && NativeProxyUtility.GetNativeProxy<InterstitialCommunication>(receiver) is { } interstitials)
        {
            switch (method)
            {
                case nameof(InterstitialCommunication.OnAdShown):
                    interstitials.OnAdShown(argument);
                    return true;
                case nameof(InterstitialCommunication.OnAdFailedToShow):
                    interstitials.OnAdFailedToShow(argument);
                    return true;
                case nameof(InterstitialCommunication.OnAdClicked):
                    interstitials.OnAdClicked(argument);
                    return true;
                case nameof(InterstitialCommunication.OnAdHidden):
                    interstitials.OnAdHidden(argument);
                    return true;
            }
        }

        return false;
    }
}
