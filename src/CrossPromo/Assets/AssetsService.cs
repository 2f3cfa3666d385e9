/*
 * Turns a resource name or a URL into a file on disk, and on request into a texture or bundle.
 * Calls by name go through Find, which picks the configured variant; calls by URL skip the
 * configuration and work on the cache by address. Both kinds of load meet in DownloadAndLoad and
 * LoadFromFile, while the plain downloads only report to callbacks. The shared state is
 * configNode, the default-variant list and the DownloadRequest on each variant, which marks a
 * running download and lets one run at a time per variant. Initialize has to run before a call by
 * name, or Find throws.
 */
using System.Runtime.CompilerServices;
using Tolvane.Engine.Routines;
using Tolvane.Engine.UI;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Services;
using Veltrix.Utilities;

namespace Veltrix.Assets;

/// <summary>
/// Remote files through the versioned cache: configured resources ("AssetBundles") and temporary
/// files by URL ("Temp"). At start it removes cached resources the configuration no longer names and
/// temporary files not opened for the retention period. Only http and https addresses are
/// downloaded. Main thread: the downloads' ends arrive there, textures decode within the call and
/// bundles load in a per-frame routine.
/// </summary>
[FormerlyKnownAs("Tolvane.CrossPromo.Assets.AssetsService")]
[FormerlyKnownAs("Tolvane.Assets.AssetsService")]
public sealed class AssetsService : CoreService, IAssetsService
{
    /// <summary>
    /// The box gives the setter of Clock something to write into: the scoped object stays the same
    /// while the provider inside it is swapped.
    /// </summary>
    private static readonly RuntimeScoped<StrongBox<TimeProvider>> s_clock = new(() => new StrongBox<TimeProvider>(TimeProvider.System));

    /// <summary>
    /// Set by Initialize and dropped by Deinitialize. While it is null, Find throws, but Timeout
    /// falls back to a fixed value, so temporary files need no section.
    /// </summary>
    private AssetsConfigNode? configNode;
    /// <summary>
    /// Holds names to match, not a ranking: GetVariant walks the resource's own variants and takes
    /// the first whose identifier is in here. With "hd" then "sd" in this list and variants
    /// configured as "sd", "hd", the result is "sd".
    /// </summary>
    private readonly List<string> defaultVariants = [];

    /// <summary>
    /// The clock of the asset downloads' idle time-out and deadline (read as elapsed time, so a change
    /// of the machine's date moves neither) and of the temporary files' retention (read as a date,
    /// since it is held against the files' access times). Kept per engine runtime; tests move a manual one.
    /// </summary>
    /// <value>The system's clock.</value>
    internal static TimeProvider Clock
    {
        get => s_clock.Current.Value!;
        // Null is refused here because the getter promises a provider and its readers use it
        // without a check.
        set => s_clock.Current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The section read at start; none before the start and after the stop.</summary>
    public AssetsConfigNode? ConfigNode => configNode;

    /// <summary>
    /// Call this after the start, since Initialize empties the list. A name added twice changes
    /// nothing, as the lookup just asks whether it is contained.
    /// </summary>
    public void AddDefaultVariant(string variantIdentifier) => defaultVariants.Add(variantIdentifier);

    /// <summary>
    /// Hands out the live list, so a caller that keeps it sees later additions and also the
    /// clearing at start and stop.
    /// </summary>
    public IReadOnlyList<string> GetDefaultVariants() => defaultVariants;

    /// <summary>
    /// The null variant asks Find for the default choice. An unknown resource, or one with variants
    /// of which none is a default, gives an ArgumentException rather than false.
    /// </summary>
    public bool IsDownloadingResource(string resource) => Find(resource, null).Variant.IsDownloading;

    public bool IsDownloadingResource(string resource, string variant) => Find(resource, variant).Variant.IsDownloading;

    /// <summary>
    /// Gives the typed request itself when a load started the download, and a plain AssetRequest
    /// when DownloadResource did. It is null again once the file has arrived, even if a bundle is
    /// still being loaded from it.
    /// </summary>
    public IAssetRequest? GetCurrentDownloadRequest(string resource) => Find(resource, null).Variant.DownloadRequest;

    public IAssetRequest? GetCurrentDownloadRequest(string resource, string variant) => Find(resource, variant).Variant.DownloadRequest;

    /// <summary>
    /// Stops the download through the request stored on the variant. The mark on the variant is not
    /// cleared here; that is left to the callbacks passed to StartDownload.
    /// </summary>
    public void CancelDownload(string resource)
    {
        var (_, found) = Find(resource, null);
        if (found.DownloadRequest is { } request)
        {
            request.CancelDownload();
            return;
        }

        // Having nothing to cancel is only worth a warning, whereas an unknown resource name has
        // already thrown in Find.
        Log.WarningFormat("There is no asset download request being active for the resource: {0}.", resource);
    }

    public void CancelDownload(string resource, string variant)
    {
        var (_, found) = Find(resource, variant);
        if (found.DownloadRequest is { } request)
        {
            request.CancelDownload();
            return;
        }

        Log.WarningFormat("There is no asset download request being active for the resource: {0} with variant {1}.", resource, variant);
    }

    /// <summary>
    /// True also when nothing is cached but the packed copy is recent enough: with required version
    /// 3 and a packed version 3, no download is needed.
    /// </summary>
    public bool IsResourceUpToDate(string resource) => IsUpToDate(Find(resource, null));

    public bool IsResourceUpToDate(string resource, string variant) => IsUpToDate(Find(resource, variant));

    /// <summary>
    /// Removes the cached file only. A resource whose packed copy suffices still counts as up to
    /// date afterwards.
    /// </summary>
    public void DeleteCachedResource(string resource)
    {
        var (found, variant) = Find(resource, null);
        Cache.DeleteFile(AssetsUtility.GetVariantFilePath(found, variant), true);
    }

    public void DeleteCachedResource(string resource, string variant)
    {
        var (found, foundVariant) = Find(resource, variant);
        Cache.DeleteFile(AssetsUtility.GetVariantFilePath(found, foundVariant), true);
    }

    /// <summary>
    /// Find runs before anything else, so a wrong name throws to the caller and neither callback is
    /// invoked.
    /// </summary>
    public void DownloadResource(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
    {
        var (found, variant) = Find(resource, null);
        DownloadResource(found, variant, progressChangedTo, succeeded, failed);
    }

    public void DownloadResource(string resource, string variant, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null)
    {
        var (found, foundVariant) = Find(resource, variant);
        DownloadResource(found, foundVariant, progressChangedTo, succeeded, failed);
    }

    /// <summary>
    /// Builds the path without checking that the file exists or is recent enough. It points into
    /// the cache even where a load would take the packed copy.
    /// </summary>
    public string GetCachedResourcePath(string resource)
    {
        var (found, variant) = Find(resource, null);
        return Cache.Resolve(AssetsUtility.GetVariantFilePath(found, variant), Cache.CacheTargetDirectory);
    }

    public string GetCachedResourcePath(string resource, string variant)
    {
        var (found, foundVariant) = Find(resource, variant);
        return Cache.Resolve(AssetsUtility.GetVariantFilePath(found, foundVariant), Cache.CacheTargetDirectory);
    }

    /// <summary>
    /// Order: refuse an empty or non-http(s) URL (failure with no request); succeed inside the call
    /// when the cached file is recent enough; otherwise download to the URL's extension-less
    /// temporary name (the answer's media type adds the extension).
    /// </summary>
    public IAssetFileDownloadRequest? DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed)
    {
        // The failure callback gets null here because no request was made yet, so handlers must
        // not read the argument unchecked.
        if (!IsDownloadableUrl(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return null;
        }

        // Declared ahead of the try because the download is started after it; the try covers the
        // cache lookup and the building of paths, not StartDownload.
        AssetFileDownloadRequest request;
        try
        {
            // A path can come back for a file that is too old, so both the path and the flag are
            // tested. An outdated file leads to a new download.
            var cached = Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
            if (cached is not null && isUpToDate)
            {
                progressChangedTo?.Invoke(1f);
                // Callers expect a request in either case, so a finished one is made around the
                // cached path without any transfer.
                var done = new AssetFileDownloadRequest(url, cached, resourceVersion, Timeout);
                done.FinalizeWithoutDownload(true, AssetsRequestStatusCode.Success);
                succeeded?.Invoke(done);
                return done;
            }

            request = new AssetFileDownloadRequest(url, AssetsUtility.TemporaryPathWithoutExtension(url), resourceVersion, Timeout);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // Trouble with the disk or the path is reported like a refused URL: progress 1, then
            // failure with null, and null as the result.
            Log.ErrorFormat("Could not prepare the download of `{0}`: {1}", url, e.Message);
            progressChangedTo?.Invoke(1f);
            failed?.Invoke(null);
            return null;
        }

        Log.InfoFormat("Downloading resource \"{0}\" from remote server...", url);
        request.StartDownload(progressChangedTo, succeeded, failed);
        return request;
    }

    /// <summary>
    /// Only the flag matters, so the returned path is dropped.
    /// </summary>
    public bool IsTemporaryResourceUpToDate(string url, uint resourceVersion)
    {
        Cache.GetCachedFilePathForUrl(url, resourceVersion, out var isUpToDate);
        return isUpToDate;
    }

    public void DeleteTemporaryResource(string url) => Cache.DeleteFile(AssetsUtility.GetTemporaryCachePathForUrl(url, out _), true);

    /// <summary>
    /// The record decides whether there is a cached file: without one the result is null. The
    /// version is not compared, so the path of an outdated file is returned too.
    /// </summary>
    public string? GetCachedTemporaryResourcePath(string url)
    {
        var path = AssetsUtility.GetTemporaryCachePathForUrl(url, out var record);
        return record is null ? null : Cache.Resolve(path, Cache.CacheTargetDirectory);
    }

    public ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Find(resource, null), ended, progressUpdated);

    public ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null) =>
        LoadTexture(Find(resource, variant), ended, progressUpdated);

    public ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null)
    {
        var request = new TextureRequest();
        // Must come before the load. A cached texture or a refused URL finishes inside
        // LoadTemporary, and a listener added to the returned request afterwards would miss the
        // event.
        Subscribe(request, ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    public IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Find(resource, null), ended, progressUpdated);

    public IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null) =>
        LoadBundle(Find(resource, variant), ended, progressUpdated);

    /// <summary>
    /// Unlike a load by resource name, this path does not look among the bundles already in memory;
    /// it goes by the cached file or the download.
    /// </summary>
    public IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null)
    {
        var request = new BundleRequest();
        Subscribe(request, ended, progressUpdated);
        LoadTemporary(request, url, resourceVersion);
        return request;
    }

    [Obsolete("Use IsResourceUpToDate.")]
    public bool IsBundleUpToDate(string resource) => IsResourceUpToDate(resource);

    [Obsolete("Use DeleteCachedResource.")]
    public void DeleteCachedBundle(string resource) => DeleteCachedResource(resource);

    [Obsolete("Use DownloadResource.")]
    public void DownloadBundle(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null) =>
        DownloadResource(resource, progressChangedTo, succeeded, failed);

    /// <summary>Only absolute http and https addresses are fetched: the URLs come from servers and configuration.</summary>
    internal static bool IsDownloadableUrl(string? url) =>
        !string.IsNullOrEmpty(url)
        && Uri.TryCreate(url, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Order: read "CoreAssets"; empty the default-variant list; clear the cache of resources no longer configured and of stale temporary files.</summary>
    protected override void Initialize()
    {
        // Uses the shared configuration when there is one and loads it otherwise. The field is set
        // ahead of the cleaning, so calls by name work even if the cleaning fails.
        configNode = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<AssetsConfigNode>();
        defaultVariants.Clear();
        try
        {
            ClearCache(configNode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            // A cache that cannot be cleaned this time is cleaned at a later start; the service still runs.
            Log.WarningFormat("Could not clean the assets cache: {0}", e.Message);
        }
    }

    /// <summary>Order: empty the default-variant list; cancel every running download; forget the section.</summary>
    protected override void Deinitialize()
    {
        defaultVariants.Clear();
        // Reaches the downloads recorded on configured variants. The fallback to an empty list
        // covers a stop without a start as well as a section without resources.
        foreach (var resource in configNode?.resources ?? [])
        {
            if (resource is null)
            {
                continue;
            }

            // GetVariants yields the default variant when no list is configured, so resources of
            // both shapes are covered by one loop.
            foreach (var variant in resource.GetVariants())
            {
                if (variant?.DownloadRequest is { } request)
                {
                    request.CancelDownload();
                }
            }
        }

        // Comes last because the loop above still reads the section.
        configNode = null;
    }

    /// <summary>
    /// In milliseconds. The fallback equals the section's own default and serves temporary
    /// downloads made while no section is loaded.
    /// </summary>
    private int Timeout => configNode?.timeout ?? 60000;

    /// <summary>
    /// The events take delegates of the interface type, so the callbacks are matched against that
    /// type. A null callback fails the match and nothing is subscribed.
    /// </summary>
    private static void Subscribe<T>(T request, Action<T>? ended, Action<T>? progressUpdated)
        where T : class
    {
        switch (request)
        {
            case TextureRequest texture:
                if (ended is Action<ITextureRequest> textureEnded)
                {
                    texture.Finished += textureEnded;
                }

                if (progressUpdated is Action<ITextureRequest> textureProgress)
                {
                    texture.ProgressUpdated += textureProgress;
                }

                break;
            case BundleRequest bundle:
                if (ended is Action<IBundleRequest> bundleEnded)
                {
                    bundle.Finished += bundleEnded;
                }

                if (progressUpdated is Action<IBundleRequest> bundleProgress)
                {
                    bundle.ProgressUpdated += bundleProgress;
                }

                break;
        }
    }

    /// <summary>
    /// Finds leftovers by subtraction: list the cached resource files, strike out each configured
    /// variant, delete the rest. With files a, b and c and variants for a and c, b is deleted. The
    /// strike-out compares strings, so GetVariantFilePath and GetFilesInDirectory must write paths
    /// in the same form.
    /// </summary>
    private static void ClearCache(AssetsConfigNode node)
    {
        // Without a data path there is no cache to clean, so the method leaves before it lists or
        // deletes anything.
        if (string.IsNullOrEmpty(Application.PersistentDataPath))
        {
            return;
        }

        var cached = Cache.GetFilesInDirectory(AssetsUtility.ResourcesRelativePath);
        foreach (var resource in node.resources ?? [])
        {
            if (resource is null)
            {
                continue;
            }

            foreach (var variant in resource.GetVariants())
            {
                if (variant is null)
                {
                    continue;
                }

                // Caught per variant, so that one bad entry does not end the loop: the variants
                // after it would otherwise stay in the list and lose their files below.
                try
                {
                    cached.Remove(AssetsUtility.GetVariantFilePath(resource, variant));
                }
                catch (ArgumentException e)
                {
                    Log.Error(e.Message);
                }
            }
        }

        foreach (var path in cached)
        {
            Log.InfoFormat("Removed undefined assets resource from the cache: {0}", path);
            Cache.DeleteFile(path, true);
        }

        var retention = node.TemporaryResourcesRetentionTimeSpan;
        // Taken in UTC. Subtracting two DateTime values ignores their kind, so the access times
        // have to be in UTC too or the age would be off by the time zone.
        var now = Clock.GetUtcNow().UtcDateTime;
        foreach (var path in Cache.GetFilesInDirectory(AssetsUtility.TemporaryFilesRelativePath))
        {
            // The comparison is strict: with a retention of 7 days, a file opened exactly 7 days
            // ago stays and one opened a second earlier goes.
            if (now - Cache.GetLastAccessTimeToFile(path) > retention)
            {
                Log.InfoFormat("Removed unused assets temporary file from the cache: {0}", path);
                Cache.DeleteFile(path, false);
            }
        }
    }

    /// <summary>
    /// Starts with a space so that it can follow the quoted resource name directly, as in "menu"
    /// variant "hd", and leaves no gap when the variant has no identifier.
    /// </summary>
    private static string VariantLabel(AssetsResourceVariant variant) =>
        string.IsNullOrEmpty(variant.identifier) ? string.Empty : $" variant \"{variant.identifier}\"";

    /// <summary>
    /// The single way from names to configuration objects. A null variant means the choice by
    /// default-variant list; a given one must match an identifier exactly. Both lookups throw
    /// ArgumentException when nothing fits, so callers never receive a null variant from here.
    /// </summary>
    private (AssetsResource Resource, AssetsResourceVariant Variant) Find(string resource, string? variant)
    {
        var node = configNode ?? throw new InvalidOperationException("The assets service is not initialized.");
        var found = node.FindResource(resource);
        return (found, variant is null ? found.GetVariant(defaultVariants) : found.GetVariant(variant));
    }

    /// <summary>
    /// The packed copy is asked first, and when it suffices the cache is not looked at.
    /// </summary>
    private bool IsUpToDate((AssetsResource Resource, AssetsResourceVariant Variant) found) =>
        PackedCopySuffices(found.Variant) || Cache.IsCachedVersionUpToDate(AssetsUtility.GetVariantFilePath(found.Resource, found.Variant), found.Variant.requiredVersion);

    /// <summary>The packed copy's path is configuration text: one that climbs out or is rooted is not used.</summary>
    private static bool PackedCopySuffices(AssetsResourceVariant variant) =>
        !string.IsNullOrEmpty(variant.streamingAssetsPath)
        && variant.versionInStreamingAssets >= variant.requiredVersion
        && AssetsUtility.IsSafeRelativePath(variant.streamingAssetsPath)
        && FileUtility.FileExists(variant.streamingAssetsPath, FileUtility.TargetDirectory.StreamingAssets);

    /// <summary>The file of the older layout ("AssetBundles" + server path) when it suffices and lies elsewhere, else none.</summary>
    private static string? SufficientOldLayoutPath(AssetsResource resource, AssetsResourceVariant variant)
    {
        // The path is configuration text, as with the packed copy; one that the check refuses is
        // treated as having no old file.
        if (!AssetsUtility.IsSafeRelativePath(variant.serverRelativePath))
        {
            return null;
        }

        var old = AssetsUtility.GetFilePathInCache(variant.serverRelativePath);
        // Equal paths mean the file already lies where the new layout wants it, so there is
        // nothing to move. An outdated old file is also passed over, and the variant is then
        // downloaded.
        return old != AssetsUtility.GetVariantCachePath(resource, variant) && Cache.IsCachedVersionUpToDate(old, variant.requiredVersion) ? old : null;
    }

    private static void MoveFromOldLayout(AssetsResource resource, AssetsResourceVariant variant, string oldPath)
    {
        Log.InfoFormat("Moving resource \"{0}\"{1} to the new path...", resource.identifier, VariantLabel(variant));
        Cache.MoveFile(oldPath, AssetsUtility.GetVariantCachePath(resource, variant));
    }

    private string VariantUrl(AssetsResourceVariant variant)
    {
        // A variant's own server wins only if its address is not empty; otherwise the section's
        // server is used. With neither, the address is empty, and the combined result still has to
        // pass IsDownloadableUrl before a download starts.
        var server = variant.customServerConfig is { url.Length: > 0 } custom ? custom : configNode?.serverConfig;
        return AssetsUtility.CombineUri(server?.url ?? string.Empty, variant.serverRelativePath);
    }

    /// <summary>
    /// Checks run from cheapest to dearest outcome: a copy that suffices, a file to move, a
    /// download already running, a bad address, and only then a transfer. The first three need no
    /// valid address, so a resource at hand works without a server.
    /// </summary>
    private void DownloadResource(AssetsResource resource, AssetsResourceVariant variant, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest>? failed)
    {
        var url = VariantUrl(variant);
        var cachePath = AssetsUtility.GetVariantCachePath(resource, variant);
        // Makes the ended request for the outcomes without a transfer. It is evaluated as the
        // argument of the end callback, so progress reaches 1 before that callback runs.
        AssetFileDownloadRequest Finished(bool success, int status)
        {
            var request = new AssetFileDownloadRequest(url, cachePath, variant.requiredVersion, Timeout);
            request.FinalizeWithoutDownload(success, status);
            progressChangedTo?.Invoke(1f);
            return request;
        }

        if (IsUpToDate((resource, variant)))
        {
            succeeded?.Invoke(Finished(true, AssetsRequestStatusCode.Success));
            return;
        }

        if (SufficientOldLayoutPath(resource, variant) is { } old)
        {
            MoveFromOldLayout(resource, variant, old);
            succeeded?.Invoke(Finished(true, AssetsRequestStatusCode.Success));
            return;
        }

        // A second caller is not joined to the running download but fails at once. It can follow
        // the first one through GetCurrentDownloadRequest.
        if (variant.DownloadRequest is not null)
        {
            failed?.Invoke(Finished(false, AssetsRequestStatusCode.AlreadyDownloading));
            return;
        }

        if (!IsDownloadableUrl(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            failed?.Invoke(Finished(false, AssetsRequestStatusCode.BadWebRequest));
            return;
        }

        // The state must be Downloading from the outset, because CancelDownload on the request
        // only warns in any other state.
        var asset = new AssetRequest { State = AssetRequestState.Downloading };
        // Marked before the start, so that an end callback, however early it runs, clears a mark
        // that is already there.
        variant.DownloadRequest = asset;
        var download = new AssetFileDownloadRequest(url, cachePath, variant.requiredVersion, Timeout);
        asset.FileDownloadRequest = download;
        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, VariantLabel(variant));
        download.StartDownload(
            progress =>
            {
                asset.Progress = progress;
                progressChangedTo?.Invoke(progress);
            },
            done =>
            {
                asset.StatusCode = AssetsRequestStatusCode.Success;
                asset.Finish(true);
                asset.State = AssetRequestState.Idle;
                // Cleared before the caller's callback, so that code in it can start another
                // download of this variant without being told that one is running.
                variant.DownloadRequest = null;
                succeeded?.Invoke(done);
            },
            done =>
            {
                // Error must be set before Finish: with an empty text, Finish replaces both the
                // text and the status code by the unknown error.
                asset.Error = done.Error;
                asset.StatusCode = done.StatusCode;
                asset.State = AssetRequestState.Idle;
                asset.Finish(false);
                variant.DownloadRequest = null;
                failed?.Invoke(done);
            });
    }

    private ITextureRequest LoadTexture((AssetsResource Resource, AssetsResourceVariant Variant) found, Action<ITextureRequest>? ended, Action<ITextureRequest>? progressUpdated)
    {
        var request = new TextureRequest();
        // Subscribed before loading, since a cached texture finishes inside the next call.
        Subscribe(request, ended, progressUpdated);
        LoadResource(request, found.Resource, found.Variant);
        return request;
    }

    private IBundleRequest LoadBundle((AssetsResource Resource, AssetsResourceVariant Variant) found, Action<IBundleRequest>? ended, Action<IBundleRequest>? progressUpdated)
    {
        var request = new BundleRequest();
        Subscribe(request, ended, progressUpdated);
        LoadResource(request, found.Resource, found.Variant);
        return request;
    }

    /// <summary>
    /// Tries the sources in order: a bundle already in memory, the packed copy, the cache, the
    /// network. Each source that serves the request returns, so exactly one of them ends it.
    /// </summary>
    private void LoadResource(AssetRequest request, AssetsResource resource, AssetsResourceVariant variant)
    {
        var label = VariantLabel(variant);
        // Reuse matters because a bundle that is already loaded may not load again from its file.
        // The match is by name alone; the required version is not compared with that of the bundle
        // in memory.
        if (request is BundleRequest bundleRequest && !string.IsNullOrEmpty(variant.resourceName)
            && AssetBundle.GetAllLoadedAssetBundles().FirstOrDefault(b => b.Name == variant.resourceName) is { } loaded)
        {
            Log.InfoFormat("Loading asset bundle \"{0}\" from memory...", variant.resourceName);
            bundleRequest.Bundle = loaded;
            bundleRequest.Finish(true);
            return;
        }

        if (PackedCopySuffices(variant))
        {
            // Only a warning, and the packed copy is still used: a packed version 5 is loaded
            // where 4 is required.
            if (variant.versionInStreamingAssets > variant.requiredVersion)
            {
                Log.WarningFormat("Resource \"{0}\"{1} version in streaming assets is higher than required. It can cause unexpected error in future updates.", resource.identifier, label);
            }

            Log.InfoFormat("Loading resource \"{0}\"{1} from streaming assets...", resource.identifier, label);
            LoadFromFile(request, FileUtility.GetGlobalPathToFile(variant.streamingAssetsPath, FileUtility.TargetDirectory.StreamingAssets));
            return;
        }

        // Runs before the cache check below, so a file just moved is loaded from its new place
        // instead of being downloaded again.
        if (SufficientOldLayoutPath(resource, variant) is { } old)
        {
            MoveFromOldLayout(resource, variant, old);
        }

        var cachePath = AssetsUtility.GetVariantFilePath(resource, variant);
        if (Cache.IsCachedVersionUpToDate(cachePath, variant.requiredVersion))
        {
            Log.InfoFormat("Loading resource \"{0}\"{1} from local cache...", resource.identifier, label);
            LoadFromFile(request, Cache.Resolve(cachePath, Cache.CacheTargetDirectory));
            return;
        }

        // The new request ends as failed and does not wait for the running one; its listeners hear
        // of it before the load call returns.
        if (variant.DownloadRequest is not null)
        {
            request.StatusCode = AssetsRequestStatusCode.AlreadyDownloading;
            request.State = AssetRequestState.Idle;
            request.Error = "Another request is already downloading the resource variant. Check if any request is downloading the variant before starting the download. ";
            request.Finish(false);
            return;
        }

        Log.InfoFormat("Downloading resource \"{0}\"{1} from remote server...", resource.identifier, label);
        // The mark is the caller's own request, so cancelling by resource name ends that very
        // object and notifies its listeners. DownloadAndLoad removes the mark again.
        variant.DownloadRequest = request;
        DownloadAndLoad(request, VariantUrl(variant), cachePath, variant.requiredVersion, variant);
    }

    private void LoadTemporary(AssetRequest request, string url, uint resourceVersion)
    {
        // Needs a value of its own because the lookup that would set it is skipped for a refused
        // URL. Such a URL goes on to DownloadAndLoad, which reports it as a bad request.
        var isUpToDate = false;
        var cached = IsDownloadableUrl(url) ? Cache.GetCachedFilePathForUrl(url, resourceVersion, out isUpToDate) : null;
        if (cached is not null && isUpToDate)
        {
            var path = Cache.Resolve(cached, Cache.CacheTargetDirectory);
            Log.InfoFormat("Will load resource '{0}' from local cache under path '{1}'.", url, path);
            LoadFromFile(request, path);
            return;
        }

        Log.InfoFormat("Will download resource '{0}' from remote server.", url);
        // No variant is passed, so there is no mark to clear, and the rule of one download at a
        // time does not apply to temporary files here.
        DownloadAndLoad(request, url, AssetsUtility.TemporaryPathWithoutExtension(url), resourceVersion, null);
    }

    private void DownloadAndLoad(AssetRequest request, string url, string relativePath, uint version, AssetsResourceVariant? variant)
    {
        request.State = AssetRequestState.Downloading;
        if (!IsDownloadableUrl(url))
        {
            Log.ErrorFormat("Invalid url `{0}`.", url);
            // The caller has already set the mark. Left in place, it would make later requests for
            // this variant fail as already downloading.
            if (variant is not null)
            {
                variant.DownloadRequest = null;
            }

            request.Error = "Invalid url.";
            request.StatusCode = AssetsRequestStatusCode.BadWebRequest;
            request.Finish(false);
            return;
        }

        var download = new AssetFileDownloadRequest(url, relativePath, version, Timeout);
        request.FileDownloadRequest = download;
        download.StartDownload(
            progress => request.Progress = progress,
            done =>
            {
                if (variant is not null)
                {
                    // Cleared before loading: from here on the variant has its file, and only the
                    // request is still busy.
                    variant.DownloadRequest = null;
                }

                // Uses the path the download reports, not the one it was given, because a
                // temporary file gets its extension from the answer's media type.
                LoadFromFile(request, done.DestinationPath);
            },
            done =>
            {
                if (variant is not null)
                {
                    variant.DownloadRequest = null;
                }

                request.Error = done.Error;
                request.StatusCode = done.StatusCode;
                request.State = AssetRequestState.Idle;
                request.Finish(false);
            });
    }

    /// <summary>
    /// A texture request is finished when this returns; a bundle request normally ends in a later
    /// frame.
    /// </summary>
    private static void LoadFromFile(AssetRequest request, string absolutePath)
    {
        request.State = AssetRequestState.Loading;
        switch (request)
        {
            case TextureRequest texture:
                LoadTextureFromFile(texture, absolutePath);
                break;
            case BundleRequest bundle:
                // Loading a bundle needs a host to step the routine. Without one, or when the
                // routine does not start, the request is failed here, since nothing else would end
                // it.
                if (Core.BehaviourHost is { } host && host.StartRoutine(LoadBundleRoutine(bundle, absolutePath)) is not null)
                {
                    break;
                }

                bundle.Error = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
                bundle.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
                bundle.Finish(false);
                break;
            default:
                request.State = AssetRequestState.Idle;
                Exceptions.Throw(new ArgumentException($"Unsupported AssetRequest type: {request.GetType().FullName}."));
                break;
        }
    }

    private static void LoadTextureFromFile(TextureRequest request, string absolutePath)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(absolutePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable file becomes an empty array, which the header check refuses, so it
            // ends with the same error as a file that is not a picture.
            bytes = [];
        }

        // Only the header is examined. In a PNG, bytes 16 to 19 holding 00 00 01 00 give a width
        // of 256; a size of zero or a GIF is refused.
        if (!ImageHeader.TryReadPngOrJpeg(bytes, out var width, out var height))
        {
            request.Error = "Requested texture cannot be loaded. Make sure it is encoded as jpg or png.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
            request.Finish(false);
            return;
        }

        // The bytes served only to find the size; the sprite is given the path.
        request.LoadedTexture = new Sprite(absolutePath, width, height);
        Log.InfoFormat("Loaded Texture from path {0}.", absolutePath);
        request.StatusCode = AssetsRequestStatusCode.Success;
        request.Finish(true);
    }

    /// <summary>
    /// An iterator, so nothing in it runs until the host steps it. It then polls the load once per
    /// frame and finishes the request itself.
    /// </summary>
    private static IEnumerator<Wait> LoadBundleRoutine(BundleRequest request, string absolutePath)
    {
        var operation = AssetBundle.LoadFromFileAsync(absolutePath);
        while (!operation.IsDone)
        {
            // Overwrites the download's progress with that of the load, so listeners may see the
            // value drop after a finished download.
            request.Progress = operation.Progress;
            yield return Wait.NextFrame;
        }

        request.Bundle = operation.AssetBundle;
        // A failed load shows itself only as a missing bundle. Both branches set the status code,
        // which decides below between success and failure.
        if (request.Bundle is null)
        {
            request.Error = "Requested asset bundle cannot be loaded. Make sure it has not been loaded already.";
            request.StatusCode = AssetsRequestStatusCode.ResourceLoadFailed;
        }
        else
        {
            request.StatusCode = AssetsRequestStatusCode.Success;
        }

        request.Finish(request.StatusCode == AssetsRequestStatusCode.Success);
    }
}
