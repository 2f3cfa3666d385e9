using Veltrix.Logging;

namespace Veltrix.CrossPromo;

/// <summary>One creative of one placement, with the local paths of its files once downloaded.</summary>
public sealed class AdData
{
    /// <summary>The promoted app's identifier (its package name); also the filter's key.</summary>
    public string internalIdentifier = string.Empty;
    public string name = string.Empty;

    /// <summary>The host page that wraps the creative (web-view units); empty when the unit needs none.</summary>
    public string remoteHostAssetUrl = string.Empty;
    public string remoteContentAssetUrl = string.Empty;
    public string impressionUrl = string.Empty;
    public string clickUrl = string.Empty;

    /// <summary>Absolute path of the downloaded creative; empty until downloaded.</summary>
    public string localContentAssetUrl = string.Empty;

    /// <summary>Absolute path of the downloaded host page; empty until downloaded.</summary>
    public string localHostAssetUrl = string.Empty;
    public string creationId = string.Empty;
    public string mediaType = string.Empty;
    public string appStoreProductPageId = string.Empty;
    public string alternativeClickUrl = string.Empty;

    public bool HostAssetReady => string.IsNullOrEmpty(remoteHostAssetUrl) || !string.IsNullOrEmpty(localHostAssetUrl);

    public bool ContentAssetReady => string.IsNullOrEmpty(remoteContentAssetUrl) || !string.IsNullOrEmpty(localContentAssetUrl);

    public bool IsReady => HostAssetReady && ContentAssetReady;

    public AdFilterArgs FilterArgs => new()
    {
        bundleId = internalIdentifier,
        numericId = internalIdentifier,
        advertisingIdentifier = string.Empty,
        idfv = string.Empty,
        name = name,
    };
}

/// <summary>
/// The rotating queue of one placement: creatives in the order the source delivered them, the index
/// of the one on show, and the indices found not ready. <c>queueLock</c> guards list, index and noted
/// list during prefetch and choice.
/// </summary>
public sealed class AdQueue
{
    private readonly string placementId;
    private readonly List<AdData> queue = [];
    private readonly List<int> notReadyElements = [];
    private readonly object queueLock = new();
    private readonly Func<AdData, bool> canShow;
    private readonly AssetsDownloadManager downloads;
    private int currentAdIndex;
    private bool isAnyAdReady;

    /// <param name="canShow">The installed-app filter's answer for a creative.</param>
    public AdQueue(string placementId, Func<AdData, bool> canShow, AssetsDownloadManager downloads)
    {
        this.placementId = placementId;
        this.canShow = canShow ?? throw new ArgumentNullException(nameof(canShow));
        this.downloads = downloads ?? throw new ArgumentNullException(nameof(downloads));
    }

    public string PlacementId => placementId;

    public IReadOnlyList<AdData> Elements => queue;

    public int CurrentAdIndex => currentAdIndex;

    public IReadOnlyList<int> NotReadyElements => notReadyElements;

    public bool IsAnyAdReady => isAnyAdReady;

    public void Add(AdData creative)
    {
        lock (queueLock)
        {
            queue.Add(creative);
        }
    }

    /// <summary>Prefetch: hands the first <paramref name="adsDownloadedInAdvance"/> creatives that lack files to the download manager.</summary>
    public void StartDownloadingAssets(int adsDownloadedInAdvance)
    {
        Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", placementId);
        int length;
        lock (queueLock)
        {
            length = queue.Count;
        }

        for (var i = 0; i < Math.Min(adsDownloadedInAdvance, length); i++)
        {
            QueueNextAdForDownload();
        }
    }

    /// <summary>
    /// Walks the queue from its start and hands the first creative that needs a new download to the
    /// download manager. A creative whose files were asked for before (waiting, running, or failed)
    /// is only registered for them once and passed over, so one slow or failed file never holds back
    /// the creatives behind it.
    /// </summary>
    public void QueueNextAdForDownload()
    {
        lock (queueLock)
        {
            foreach (var creative in queue)
            {
                if (creative.IsReady || !canShow(creative))
                {
                    continue;
                }

                var queuedSomething = false;
                if (!creative.ContentAssetReady)
                {
                    queuedSomething |= downloads.RequestAsset(creative.remoteContentAssetUrl, true, creative, 2f);
                }

                if (!creative.HostAssetReady && downloads.RequestAsset(creative.remoteHostAssetUrl, false, creative, 2f))
                {
                    return;
                }

                if (queuedSomething)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Moves the rotation on and prefetches the next creative.</summary>
    public void Advance()
    {
        lock (queueLock)
        {
            currentAdIndex++;
        }

        QueueNextAdForDownload();
    }

    /// <summary>
    /// The creative to show: a noted creative whose files arrived, else the next passing one from
    /// the current index (noting those whose files are missing). Before any creative of the queue was
    /// ever ready it only looks and notes nothing.
    /// </summary>
    public AdData? GetNextReadyQueueElement(bool requireHostContent, bool requireAssetContent)
    {
        lock (queueLock)
        {
            if (!isAnyAdReady)
            {
                for (var i = 0; i < queue.Count && !isAnyAdReady; i++)
                {
                    isAnyAdReady = Test(i, requireHostContent, requireAssetContent, note: false);
                }

                if (!isAnyAdReady)
                {
                    return null;
                }
            }

            if (currentAdIndex >= queue.Count)
            {
                currentAdIndex = 0;
            }

            for (var n = 0; n < notReadyElements.Count; n++)
            {
                var index = notReadyElements[n];
                if (Test(index, requireHostContent, requireAssetContent, note: false))
                {
                    notReadyElements.RemoveAt(n);
                    return queue[index];
                }
            }

            for (var tries = 0; tries < queue.Count; tries++)
            {
                if (!notReadyElements.Contains(currentAdIndex) && Test(currentAdIndex, requireHostContent, requireAssetContent, note: true))
                {
                    return queue[currentAdIndex];
                }

                currentAdIndex = (currentAdIndex + 1) % queue.Count;
            }

            return null;
        }
    }

    public bool IsNextAdAvailable(bool requireHostContent, bool requireAssetContent) => GetNextReadyQueueElement(requireHostContent, requireAssetContent) is not null;

    /// <summary>Refused (never noted) when a required URL is missing or the filter says no; passes when ready; otherwise fails and is noted when asked.</summary>
    private bool Test(int index, bool requireHostContent, bool requireAssetContent, bool note)
    {
        if (index < 0 || index >= queue.Count)
        {
            return false;
        }

        var creative = queue[index];
        if ((requireHostContent && string.IsNullOrEmpty(creative.remoteHostAssetUrl))
            || (requireAssetContent && string.IsNullOrEmpty(creative.remoteContentAssetUrl))
            || !canShow(creative))
        {
            return false;
        }

        if (creative.IsReady)
        {
            return true;
        }

        if (note && !notReadyElements.Contains(index))
        {
            notReadyElements.Add(index);
        }

        return false;
    }
}
