using Tolvane.Engine.Core;
using Veltrix.Configuration;
using Veltrix.Json;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>
/// What the three web-view ads share: an id the plug-in names it by, the two cached files, one
/// impression, clicks dispatched through the service. Events may be subscribed from any thread; they
/// are raised on the main thread.
/// </summary>
public abstract class WebViewAd : IAd
{
    private const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    protected readonly string identifier;
    protected readonly string localHostAssetUrl;
    protected readonly string localContentAssetUrl;
    protected readonly DisplayedAdInfo currentlyDisplayedAdInfo;
    protected bool isDestroyed;
    private bool impressionTracked;
    private Action? _shown;
    private Action? _hidden;
    private Action? _showFailed;
    private Action? _clicked;

    protected WebViewAd(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo currentlyDisplayedAdInfo)
    {
        this.identifier = identifier;
        this.localHostAssetUrl = localHostAssetUrl;
        this.localContentAssetUrl = localContentAssetUrl;
        this.currentlyDisplayedAdInfo = currentlyDisplayedAdInfo;
    }

    public event Action? Shown
    {
        add => HandlerList.Add(ref _shown, value);
        remove => HandlerList.Remove(ref _shown, value);
    }

    public event Action? Hidden
    {
        add => HandlerList.Add(ref _hidden, value);
        remove => HandlerList.Remove(ref _hidden, value);
    }

    public event Action? ShowFailed
    {
        add => HandlerList.Add(ref _showFailed, value);
        remove => HandlerList.Remove(ref _showFailed, value);
    }

    public event Action? Clicked
    {
        add => HandlerList.Add(ref _clicked, value);
        remove => HandlerList.Remove(ref _clicked, value);
    }

    public string Identifier => identifier;

    public bool IsDestroyed => isDestroyed;

    public DisplayedAdInfo CurrentlyDisplayedAdInfo => currentlyDisplayedAdInfo;

    public string LocalHostAssetUrl => localHostAssetUrl;

    public string LocalContentAssetUrl => localContentAssetUrl;

    protected abstract AdUnit Unit { get; }

    /// <summary>"banner", "interstitial" or "rewarded", for the show log line.</summary>
    protected abstract string KindName { get; }

    /// <summary>The JSON object handed to the plug-in: the single key "$asset_path_0$" with the creative's path.</summary>
    public static string BuildContentJson(string localContentAssetUrl)
    {
        var tree = new PropertyTree();
        tree.AddProperty("$asset_path_0$", new JsonProperty(localContentAssetUrl ?? string.Empty));
        return Json.Json.GetJsonFromPropertyTree(tree);
    }

    /// <summary>Order: refuse a destroyed ad; build the content JSON; log; call the plug-in.</summary>
    public void Show()
    {
        if (isDestroyed)
        {
            Exceptions.Throw(new InvalidOperationException(DisposedMessage));
            return;
        }

        var contents = BuildContentJson(localContentAssetUrl);
        Log.Info("[CP] Show " + KindName + " with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + contents);
        CallPluginShow(PlatformPlugins.Get<IWebViewAdPlugin>(), contents);
    }

    public abstract void Hide();

    public abstract void Destroy();

    /// <summary>Dispatches the impression once per ad.</summary>
    public void Impress()
    {
        if (impressionTracked)
        {
            return;
        }

        impressionTracked = true;
        _ = CrossPromoService.Current?.ExecuteImpression(Unit, currentlyDisplayedAdInfo);
    }

    /// <summary>Waits for the service's click dispatch, then raises <see cref="Clicked"/> (also for a destroyed ad).</summary>
    public async void Click()
    {
        try
        {
            var service = CrossPromoService.Current ?? throw new InvalidOperationException("The cross-promotion service is not running.");
            await service.ExecuteClickAsync(Unit, currentlyDisplayedAdInfo).ConfigureAwait(false);
            await MainThreadHop.Resume();
            Raise(_clicked);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e);
        }
    }

    /// <summary>The plug-in's "shown" answer: with success the impression goes out first, then <see cref="Shown"/>; else <see cref="ShowFailed"/>.</summary>
    internal void OnShown(bool success)
    {
        if (success)
        {
            Impress();
            Raise(_shown);
        }
        else
        {
            Raise(_showFailed);
        }
    }

    internal void MarkDestroyed() => isDestroyed = true;

    protected abstract void CallPluginShow(IWebViewAdPlugin? plugin, string contentJson);

    protected void RaiseHidden() => Raise(_hidden);

    protected static void Raise(Action? handlers) => handlers?.Invoke();
}

/// <summary>A cross-promotion banner: hidden and shown again any number of times until destroyed.</summary>
public sealed class Banner : WebViewAd
{
    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo currentlyDisplayedAdInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, currentlyDisplayedAdInfo)
    {
    }

    protected override AdUnit Unit => AdUnit.Banner;

    protected override string KindName => "banner";

    /// <summary>The banner stays usable.</summary>
    public override void Hide()
    {
        Log.Info("[CP] Hide banner");
        PlatformPlugins.Get<IWebViewAdPlugin>()?.HideBanner();
        RaiseHidden();
    }

    public override void Destroy()
    {
        isDestroyed = true;
        PlatformPlugins.Get<IWebViewAdPlugin>()?.UnloadBanner();
    }

    protected override void CallPluginShow(IWebViewAdPlugin? plugin, string contentJson) => plugin?.ShowBanner(identifier, localHostAssetUrl, contentJson);
}

/// <summary>A fullscreen cross-promotion ad; it ends when the plug-in reports it hidden.</summary>
public sealed class Interstitial : WebViewAd
{
    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo currentlyDisplayedAdInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, currentlyDisplayedAdInfo)
    {
    }

    protected override AdUnit Unit => AdUnit.Interstitial;

    protected override string KindName => "interstitial";

    public override void Hide()
    {
        RaiseHidden();
        isDestroyed = true;
    }

    public override void Destroy() => isDestroyed = true;

    protected override void CallPluginShow(IWebViewAdPlugin? plugin, string contentJson) => plugin?.ShowInterstitial(identifier, localHostAssetUrl, contentJson);
}

/// <summary>A rewarded cross-promotion ad: its end says whether the reward was earned (<see cref="GrantReward"/>).</summary>
public sealed class Rewarded : WebViewAd
{
    private Action<bool>? _hiddenWithResult;

    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo currentlyDisplayedAdInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, currentlyDisplayedAdInfo)
    {
    }

    /// <summary>Raised before <see cref="IAd.Hidden"/> with whether the reward was earned.</summary>
    public event Action<bool>? HiddenWithResult
    {
        add => HandlerList.Add(ref _hiddenWithResult, value);
        remove => HandlerList.Remove(ref _hiddenWithResult, value);
    }

    public bool GrantReward { get; private set; }

    protected override AdUnit Unit => AdUnit.Rewarded;

    protected override string KindName => "rewarded";

    public override void Hide() => HideWithResult(false);

    public override void Destroy() => isDestroyed = true;

    /// <summary>Order: mark destroyed; keep the result; raise <see cref="HiddenWithResult"/>, then <see cref="IAd.Hidden"/>.</summary>
    public void HideWithResult(bool grantReward)
    {
        isDestroyed = true;
        GrantReward = grantReward;
        _hiddenWithResult?.Invoke(grantReward);
        RaiseHidden();
    }

    protected override void CallPluginShow(IWebViewAdPlugin? plugin, string contentJson) =>
        plugin?.ShowRewarded(identifier, localHostAssetUrl, contentJson, new RewardedAndroidListner());
}
