using Veltrix.Logging;
using Veltrix.Services;

namespace Veltrix.CrossPromo;

/// <summary>One creative file asked for by the queues, and the creatives waiting for it.</summary>
public sealed class AssetRequest
{
    public string remoteUrl = string.Empty;

    /// <summary>Absolute path once downloaded; empty until then.</summary>
    public string localUrl = string.Empty;

    /// <summary>The first requester wanted it as a creative (else as a host page).</summary>
    public bool isContent;
    public bool isBeingDownloaded;
    public List<AdData> elements = [];

    /// <summary>The running download, kept so a stop can end it.</summary>
    internal IAssetFileDownloadRequest? download;
}

/// <summary>
/// Downloads the creatives' files through the assets service, at most
/// <see cref="MaximumActiveDownloads"/> at a time, smallest priority value first. Each URL is
/// downloaded once while the service runs; every creative that waits for it gets its path.
/// <c>requestLock</c> guards the map, the queue and the count (the lock is re-entrant: a cached file
/// completes inside the call that asked for it).
/// </summary>
public sealed class AssetsDownloadManager
{
    private readonly object requestLock = new();
    private readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    private readonly StablePriorityQueue<AssetRequest> queue = new();
    private int activeDownloads;
    private bool warnedNoService;

    public AssetsDownloadManager(int maximumActiveDownloads = 3) => MaximumActiveDownloads = maximumActiveDownloads;

    /// <summary>Most downloads running at once (below 1 counts as 1).</summary>
    public int MaximumActiveDownloads { get; set; }

    public int ActiveDownloads
    {
        get
        {
            lock (requestLock)
            {
                return activeDownloads;
            }
        }
    }

    /// <summary>Registers <paramref name="element"/> as waiting for <paramref name="remoteUrl"/> and starts what the limit allows.</summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, float priority) => RequestAsset(remoteUrl, isContent, element, priority);

    /// <summary>A request for that URL waits in the queue (not yet started).</summary>
    public bool IsQueued(string assetUrl)
    {
        lock (requestLock)
        {
            return requests.TryGetValue(assetUrl, out var request) && queue.Contains(request);
        }
    }

    /// <summary>The priority of a waiting URL, or none.</summary>
    public float? GetQueuedPriority(string assetUrl)
    {
        lock (requestLock)
        {
            return requests.TryGetValue(assetUrl, out var request) && queue.TryGetPriority(request, out var priority) ? priority : null;
        }
    }

    /// <summary>
    /// Empties the waiting queue and cancels the downloads it started (their failures then arrive as
    /// usual). Requests without a file are forgotten, so a later start asks for them again.
    /// </summary>
    public void StopAllDownloads()
    {
        List<IAssetFileDownloadRequest> running;
        lock (requestLock)
        {
            queue.Clear();
            running = [.. requests.Values.Where(r => r.isBeingDownloaded && r.download is { IsDone: false }).Select(r => r.download!)];
            foreach (var url in requests.Where(p => p.Value.localUrl.Length == 0).Select(p => p.Key).ToList())
            {
                requests.Remove(url);
            }
        }

        foreach (var download in running)
        {
            download.CancelDownload();
        }
    }

    /// <summary>
    /// As <see cref="QueueAssetDownload"/>; true when this call created a new request. A URL asked for
    /// before only registers the creative (once) and, while waiting, halves its priority value so it
    /// leaves sooner.
    /// </summary>
    internal bool RequestAsset(string remoteUrl, bool isContent, AdData element, float priority)
    {
        ArgumentNullException.ThrowIfNull(remoteUrl);
        ArgumentNullException.ThrowIfNull(element);
        bool created;
        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var request))
            {
                created = false;
                if (!request.elements.Contains(element))
                {
                    request.elements.Add(element);
                }

                if (request.localUrl.Length > 0)
                {
                    SetPath(element, isContent, request.localUrl);
                }
                else if (!request.isBeingDownloaded && queue.TryGetPriority(request, out var current))
                {
                    queue.UpdatePriority(request, Math.Min(current * 0.5f, priority * 0.5f));
                }
            }
            else
            {
                created = true;
                request = new AssetRequest { remoteUrl = remoteUrl, isContent = isContent, elements = [element] };
                requests.Add(remoteUrl, request);
                queue.Enqueue(request, priority);
            }

            StartNextDownload();
        }

        return created;
    }

    private static void SetPath(AdData element, bool isContent, string path)
    {
        if (isContent)
        {
            element.localContentAssetUrl = path;
        }
        else
        {
            element.localHostAssetUrl = path;
        }
    }

    private void StartNextDownload()
    {
        lock (requestLock)
        {
            if (activeDownloads >= Math.Max(1, MaximumActiveDownloads) || queue.Count == 0)
            {
                return;
            }

            var assets = Core.GetService<IAssetsService>();
            if (assets is null)
            {
                // Nothing can download without the assets service; the request waits in the queue
                // instead of holding one of the download slots for good.
                if (!warnedNoService)
                {
                    warnedNoService = true;
                    Log.Warning("[CP] The assets service is not available; creatives wait for it.");
                }

                return;
            }

            activeDownloads++;
            var request = queue.Dequeue();
            request.isBeingDownloaded = true;
            var url = request.remoteUrl;
            try
            {
                request.download = assets.DownloadTemporaryResource(url, 1, null, done => OnDownloaded(url, done), _ => OnFailed(url));
            }
            catch (Exception e)
            {
                Log.ErrorFormat("[CP] Could not start the download of {0}:\n{1}", url, e);
                OnFailed(url);
            }
        }
    }

    private void OnDownloaded(string url, IAssetFileDownloadRequest done)
    {
        Log.InfoFormat("[CP] Received asset {0} {1}", url, done.DestinationPath);
        lock (requestLock)
        {
            if (requests.TryGetValue(url, out var request))
            {
                request.localUrl = done.DestinationPath;
                request.download = null;
                foreach (var element in request.elements)
                {
                    SetPath(element, request.isContent, request.localUrl);
                }
            }
            else
            {
                Log.WarningFormat("[CP] Could not find matching request for url {0}", url);
            }

            activeDownloads--;
            StartNextDownload();
        }
    }

    private void OnFailed(string url)
    {
        lock (requestLock)
        {
            activeDownloads--;
            if (requests.TryGetValue(url, out var request))
            {
                request.download = null;
            }

            Log.ErrorFormat("[CP] Could not download asset {0}", url);
            StartNextDownload();
        }
    }
}

/// <summary>Smallest priority value first; equal values in insertion order; a waiting element's priority can change.</summary>
internal sealed class StablePriorityQueue<T>
    where T : class
{
    private readonly List<(T Item, float Priority, long Order)> _items = [];
    private long _next;

    public int Count => _items.Count;

    public void Enqueue(T item, float priority) => _items.Add((item, priority, _next++));

    public T Dequeue()
    {
        var best = 0;
        for (var i = 1; i < _items.Count; i++)
        {
            var (_, priority, order) = _items[i];
            if (priority < _items[best].Priority || (priority == _items[best].Priority && order < _items[best].Order))
            {
                best = i;
            }
        }

        var item = _items[best].Item;
        _items.RemoveAt(best);
        return item;
    }

    public bool Contains(T item) => _items.Exists(e => ReferenceEquals(e.Item, item));

    public bool TryGetPriority(T item, out float priority)
    {
        var index = _items.FindIndex(e => ReferenceEquals(e.Item, item));
        priority = index >= 0 ? _items[index].Priority : 0f;
        return index >= 0;
    }

    public void UpdatePriority(T item, float priority)
    {
        var index = _items.FindIndex(e => ReferenceEquals(e.Item, item));
        if (index >= 0)
        {
            _items[index] = (item, priority, _items[index].Order);
        }
    }

    public void Clear() => _items.Clear();
}
