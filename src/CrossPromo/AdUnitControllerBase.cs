using System.Globalization;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>
/// The queues of one ad unit, one per placement, filled by the waterfall source. Unavailable until
/// the first data arrived, then available for good; each new delivery replaces every queue.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    private readonly Dictionary<string, AdQueue> placementQueues = new(StringComparer.Ordinal);

    public bool IsAvailable { get; private set; }

    public abstract AdUnit SupportedAdUnit { get; }

    /// <summary>The queues by placement (read).</summary>
    public IReadOnlyDictionary<string, AdQueue> PlacementQueues => placementQueues;

    /// <summary>The service that owns this controller (filter, downloads, settings, dispatch).</summary>
    protected internal CrossPromoService? Service { get; internal set; }

    public virtual void Initialize()
    {
    }

    public virtual void Deinitialize()
    {
    }

    public virtual IAd? GetAdForPlacement(string placement) => null;

    /// <summary>
    /// Order: log; drop the old queues; build a queue per placement in delivery order (an entry
    /// without a "video" creative aborts the call); log; prefetch each queue; become available.
    /// </summary>
    public virtual void SetWaterfallsData(List<WaterfallEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var unit = SupportedAdUnit.ToString();
        var format = string.Format(CultureInfo.InvariantCulture, "[CP] Received waterfalls for {0}. Entries: {{0}}", unit);
        Log.Info(string.Format(CultureInfo.InvariantCulture, format, entries.Count));
        placementQueues.Clear();
        var service = Service;
        var downloads = service?.AssetsDownloadManager ?? new AssetsDownloadManager();
        foreach (var entry in entries)
        {
            var placement = entry.targetPlacement ?? string.Empty;
            if (!placementQueues.TryGetValue(placement, out var queue))
            {
                queue = new AdQueue(placement, creative => service?.CanShowAd(creative.FilterArgs) ?? false, downloads);
                placementQueues.Add(placement, queue);
            }

            if (entry.contentAssetsUrl is null || !entry.contentAssetsUrl.TryGetValue("video", out var content))
            {
                throw new KeyNotFoundException("The waterfall entry of " + entry.internalId + " has no \"video\" creative.");
            }

            queue.Add(new AdData
            {
                internalIdentifier = entry.internalId ?? string.Empty,
                name = entry.displayName ?? string.Empty,
                remoteHostAssetUrl = entry.hostAssetUrl ?? string.Empty,
                remoteContentAssetUrl = content ?? string.Empty,
                impressionUrl = entry.impressionUrl ?? string.Empty,
                clickUrl = entry.clickUrl ?? string.Empty,
                creationId = entry.creationId ?? string.Empty,
                mediaType = entry.mediaType ?? string.Empty,
                appStoreProductPageId = entry.appStoreProductPageId ?? string.Empty,
                alternativeClickUrl = entry.alternativeClickUrl ?? string.Empty,
            });
        }

        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", unit);
        var inAdvance = service?.GetAdUnitConfiguration(SupportedAdUnit).adsDownloadedInAdvance ?? 1;
        foreach (var queue in placementQueues.Values)
        {
            queue.StartDownloadingAssets(inAdvance);
        }

        IsAvailable = true;
    }

    public bool IsAdAvailableForPlacement(string placement) =>
        IsAvailable && placementQueues.TryGetValue(placement, out var queue) && queue.GetNextReadyQueueElement(false, true) is not null;

    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }

        if (placementQueues.TryGetValue(placement, out var queue))
        {
            queue.Advance();
        }
    }

    /// <summary>The next ready creative of <paramref name="placement"/> for a new ad, or none.</summary>
    protected AdData? NextCreative(string placement, bool requireHostContent)
    {
        if (!IsAvailable || !placementQueues.TryGetValue(placement, out var queue))
        {
            return null;
        }

        return queue.GetNextReadyQueueElement(requireHostContent, true);
    }
}
