using System.Runtime.CompilerServices;
using Veltrix.Advertising;
using Veltrix.Configuration;
using Veltrix.Consent;
using Veltrix.Logging;
using Veltrix.Metadata;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>
/// Cross-promotion ads of the publisher's other games: one controller per ad unit with rotating
/// queues per placement, filled by the configured waterfall source, creatives prefetched into the
/// assets cache, installed apps filtered out, impressions and clicks handed to targets in priority
/// order. Reached through <c>Core.GetService&lt;CrossPromoService&gt;()</c>. Main thread; the target
/// dispatches resume on the main thread after each target.
/// </summary>
[RequiredServices(typeof(IAssetsService))]
[InitializeAfterServices(typeof(IConsentService), typeof(IAdvertisementsService), typeof(IApplicationMetadataService))]
public class CrossPromoService : ICoreService
{
    private const string ConfigKey = "CrossPromo";

    private CrossPromoConfigNode? configNode;
    private readonly EmbeddedSquareController embeddedSquareController;
    private readonly InterstitialController interstitialController;
    private readonly BannerController bannerController;
    private readonly RewardedController rewardedController;
    private readonly LocalAdFilter adFilter;
    private readonly List<IImpressionTarget> impressionTargets = [];
    private readonly List<IClickTarget> clickTargets = [];

    /// <summary>Order: the embedded-square, interstitial, banner and rewarded controllers, the filter, the empty target lists, the download manager (limit 3).</summary>
    public CrossPromoService()
    {
        embeddedSquareController = new EmbeddedSquareController { Service = this };
        interstitialController = new InterstitialController { Service = this };
        bannerController = new BannerController { Service = this };
        rewardedController = new RewardedController { Service = this };
        adFilter = new LocalAdFilter();
        AssetsDownloadManager = new AssetsDownloadManager(3);
    }

    public IWaterfallsSource? WaterfallsSource { get; private set; }

    public virtual bool IsInitialized { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; }

    /// <summary>The section read at start; none before it and after the stop.</summary>
    public CrossPromoConfigNode? ConfigNode => configNode;

    public IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    public IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    private static readonly RuntimeScoped<StrongBox<Func<Type, IEnumerable<Type>>?>> s_targetTypeSource = new(() => new StrongBox<Func<Type, IEnumerable<Type>>?>());

    /// <summary>Tests list their own target types here (for their runtime) instead of every known one.</summary>
    internal static Func<Type, IEnumerable<Type>>? TargetTypeSource
    {
        get => s_targetTypeSource.Current.Value;
        set => s_targetTypeSource.Current.Value = value;
    }

    /// <summary>
    /// Order: read "CrossPromo"; set the download limit; create the waterfall source named by the
    /// section (only a known type that is an <see cref="IWaterfallsSource"/> is ever constructed);
    /// become initialized; create and start every impression and click target, highest priority
    /// first; start the filter and the embedded-square, banner, interstitial and rewarded controllers;
    /// start the source with the controller lookup.
    /// </summary>
    public virtual void Initialize()
    {
        configNode = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<CrossPromoConfigNode>();
        AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source is not set!");
            return;
        }

        var sourceType = ReflectionUtility.GetTypeIncludingFormerNames(configNode.waterfallsSource);
        if (sourceType is null || !typeof(IWaterfallsSource).IsAssignableFrom(sourceType) || sourceType.IsAbstract
            || ReflectionUtility.CreateInstance(sourceType) is not IWaterfallsSource source)
        {
            Log.Error("Could not initialize Cross Promo service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }

        WaterfallsSource = source;
        IsInitialized = true;
        CreateTargets(impressionTargets, static t => t.Priority, static t => t.Initialize());
        CreateTargets(clickTargets, static t => t.Priority, static t => t.Initialize());
        adFilter.Initialize();
        embeddedSquareController.Initialize();
        bannerController.Initialize();
        interstitialController.Initialize();
        rewardedController.Initialize();
        source.Initialize(GetController);
    }

    /// <summary>
    /// Order: stop the source (also when not initialized); then, when initialized, stop the impression
    /// and click targets in list order and clear both lists, stop the embedded-square, banner,
    /// interstitial and rewarded controllers and the filter, stop the downloads, forget the section.
    /// </summary>
    public virtual void Deinitialize()
    {
        WaterfallsSource?.Deinitialize();
        if (!IsInitialized)
        {
            return;
        }

        foreach (var target in impressionTargets)
        {
            target.Deinitialize();
        }

        impressionTargets.Clear();
        foreach (var target in clickTargets)
        {
            target.Deinitialize();
        }

        clickTargets.Clear();
        embeddedSquareController.Deinitialize();
        bannerController.Deinitialize();
        interstitialController.Deinitialize();
        rewardedController.Deinitialize();
        adFilter.Deinitialize();
        AssetsDownloadManager.StopAllDownloads();
        configNode = null;
        IsInitialized = false;
    }

    /// <summary>A new ad over the next ready creative of the unit's default placement, or none.</summary>
    public IAd? GetAd(AdUnit adUnit) => GetAd(adUnit, GetAdUnitConfiguration(adUnit).defaultPlacementIdentifier);

    /// <summary>A new ad over the placement's next ready creative, or none; the caller ends it with <see cref="IAd.Destroy"/>.</summary>
    public IAd? GetAd(AdUnit adUnit, string placement) => GetController(adUnit).GetAdForPlacement(placement);

    public T? GetAd<T>() where T : class, IAd => GetAd(UnitOf<T>()) as T;

    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(UnitOf<T>(), placement) as T;

    public bool IsAdAvailable(AdUnit adUnit) => IsAdAvailable(adUnit, GetAdUnitConfiguration(adUnit).defaultPlacementIdentifier);

    public bool IsAdAvailable(AdUnit adUnit, string placement) =>
        !string.IsNullOrEmpty(placement) && GetController(adUnit).IsAdAvailableForPlacement(placement);

    public bool IsAdAvailable<T>() where T : class, IAd => IsAdAvailable(UnitOf<T>());

    public bool IsAdAvailable<T>(string placement) where T : class, IAd => IsAdAvailable(UnitOf<T>(), placement);

    /// <summary>The unit's settings; before the start and after the stop, the section's defaults.</summary>
    public AdUnitConfiguration GetAdUnitConfiguration(AdUnit adUnit)
    {
        var node = configNode ?? new CrossPromoConfigNode();
        return adUnit switch
        {
            AdUnit.EmbeddedSquare => node.embeddedSquareConfiguration,
            AdUnit.Banner => node.bannerConfiguration,
            AdUnit.Interstitial => node.interstitialConfiguration,
            AdUnit.Rewarded => node.rewardedConfiguration,
            _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, "Unknown ad unit."),
        };
    }

    /// <summary>The unit's controller; an out-of-range error for any other value.</summary>
    public IAdUnitController GetController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, "Unknown ad unit."),
    };

    public bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    /// <summary>
    /// Moves the placement's rotation on, then offers the impression to each target in priority
    /// order until one handles it. Fire and forget: nothing reaches the caller; the returned task is
    /// for those who want to wait.
    /// </summary>
    public async Task ExecuteImpression(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            GetController(adUnit).AdvanceQueue(info.placementIdentifier);
            foreach (var target in impressionTargets.ToList())
            {
                bool handled;
                try
                {
                    handled = await target.ExecuteImpression(adUnit, info).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    await MainThreadHop.Resume();
                    Log.WarningFormat("[cp] Error when processing impression.\n{0}", e);
                    continue;
                }

                await MainThreadHop.Resume();
                if (handled)
                {
                    return;
                }
            }

            Log.Warning("[cp] Could not find suitable target for impression!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing impression.\n {0}.", e);
        }
    }

    /// <summary>Offers the click to each click target in priority order until one handles it; completes (never faulted) when one did or all were tried.</summary>
    public async Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo info)
    {
        try
        {
            foreach (var target in clickTargets.ToList())
            {
                bool handled;
                try
                {
                    handled = await target.ExecuteClick(adUnit, info).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    await MainThreadHop.Resume();
                    Log.WarningFormat("[cp] Error when processing click.\n{0}", e);
                    continue;
                }

                await MainThreadHop.Resume();
                if (handled)
                {
                    return;
                }
            }

            Log.Warning("[cp] Could not find suitable target for invoking click!");
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing click.\n {0}.", e);
        }
    }

    /// <summary>The running service, or none.</summary>
    internal static CrossPromoService? Current => Core.GetService<CrossPromoService>();

    private static AdUnit UnitOf<T>() where T : class, IAd
    {
        var type = typeof(T);
        if (type == typeof(Banner))
        {
            return AdUnit.Banner;
        }

        if (type == typeof(EmbeddedSquare))
        {
            return AdUnit.EmbeddedSquare;
        }

        if (type == typeof(Interstitial))
        {
            return AdUnit.Interstitial;
        }

        if (type == typeof(Rewarded))
        {
            return AdUnit.Rewarded;
        }

        throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Unsupported ad type: {0}", type.FullName));
    }

    /// <summary>Every concrete known type implementing <typeparamref name="T"/>, created without arguments and started, highest priority first.</summary>
    private static void CreateTargets<T>(List<T> targets, Func<T, int> priority, Action<T> initialize)
        where T : class
    {
        var types = TargetTypeSource?.Invoke(typeof(T)) ?? ReflectionUtility.GetInheritingTypes(typeof(T));
        foreach (var type in types)
        {
            if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type))
            {
                continue;
            }

            if (ReflectionUtility.CreateInstance(type) is T target)
            {
                targets.Add(target);
                initialize(target);
            }
        }

        var sorted = targets.OrderByDescending(priority).ToList();
        targets.Clear();
        targets.AddRange(sorted);
    }
}
