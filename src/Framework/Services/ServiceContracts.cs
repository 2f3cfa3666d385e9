namespace Veltrix.Services;

// Slots of Core whose services come with other parts of the game (or not at all in this build).
// Each interface names its configuration path and default class; a default that does not exist
// leaves the slot empty without error.

/// <summary>Storage service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dataServiceType", "Veltrix.Data.DataService")]
[ServiceInitializationConfiguration(true)]
public interface IDataService : ICoreService;

/// <summary>Native plugins: the remote configuration and event tracking.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/pluginsServiceType", "Veltrix.TestPlugins.TestPluginsService")]
[ServiceInitializationConfiguration(false)]
public interface IPluginsService : IAsyncCoreService
{
    IRemoteConfiguration? RemoteConfig { get; }

    /// <summary>Sends an analytics event without parameters.</summary>
    void TrackEvent(string eventName);
}

/// <summary>The remote configuration the plugins service downloads.</summary>
public interface IRemoteConfiguration
{
    /// <summary>Raised after each download of the remote values.</summary>
    event Action? NewConfigDownloaded;

    /// <summary>The remote value of <paramref name="key"/>, empty when missing.</summary>
    string GetParameter(string key);
}

/// <summary>Whether the application is in the player's hands: focused and not paused.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/activityModuleType", "Veltrix.ActivityService")]
[ServiceInitializationConfiguration(false)]
public interface IActivityService : ICoreService
{
    /// <summary>Raised with the new value whenever <see cref="IsActive"/> changes.</summary>
    event Action<bool>? ActiveChanged;

    bool IsActive { get; }
}

/// <summary>Date-time provider slot (no default).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/dateTimeServiceType", "")]
[ServiceInitializationConfiguration(false)]
public interface IDateTimeProvider : ICoreService;

/// <summary>State-machine service: run after start-up, shut down before the framework stops.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/stateServiceType", "Veltrix.States.StateService")]
[ServiceInitializationConfiguration(true)]
public interface IStateService : ICoreService
{
    void Run();

    void Shutdown(Action callback);

    void RequestBack();
}

/// <summary>Window service: handles back requests first.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/uiModuleType", "Veltrix.UI.UIService")]
[ServiceInitializationConfiguration(true)]
public interface IUIService : ICoreService
{
    /// <summary>The current back-request handler, or none.</summary>
    Action? BackRequestHandler { get; }
}

/// <summary>One switch for the player's input, held by any number of owners (a popup, an ad, a loading screen).</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/inputServiceType", "Veltrix.Input.InputService")]
[ServiceInitializationConfiguration(false)]
public interface IInputService : ICoreService
{
    /// <summary>Raised with the new value whenever <see cref="IsInputEnabled"/> changes.</summary>
    event Action<bool>? InputEnabledChanged;

    /// <summary>True while no owner blocks input.</summary>
    bool IsInputEnabled { get; }

    /// <summary>Blocks input until the same owner calls <see cref="Unblock"/>; blocking twice counts once.</summary>
    void Block(object owner);

    void Unblock(object owner);
}

/// <summary>Audio service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/audioServiceType", "Veltrix.Audio.AudioService")]
[ServiceInitializationConfiguration(false)]
public interface IAudioService : ICoreService;

/// <summary>
/// Remote files through a versioned disk cache: configured resources (by identifier, optionally a
/// variant) and temporary files addressed by URL. Every resource operation without a variant uses the
/// resource's default variant. Main thread; callbacks come on the main thread.
/// </summary>
[ServiceTypeKey("servicesFacade/servicesConfig/assetsServiceType", "Veltrix.Assets.AssetsService")]
[ServiceInitializationConfiguration(false)]
public interface IAssetsService : ICoreService
{
    void AddDefaultVariant(string variantIdentifier);

    IReadOnlyList<string> GetDefaultVariants();

    bool IsDownloadingResource(string resource);

    bool IsDownloadingResource(string resource, string variant);

    IAssetRequest? GetCurrentDownloadRequest(string resource);

    IAssetRequest? GetCurrentDownloadRequest(string resource, string variant);

    void CancelDownload(string resource);

    void CancelDownload(string resource, string variant);

    bool IsResourceUpToDate(string resource);

    bool IsResourceUpToDate(string resource, string variant);

    void DeleteCachedResource(string resource);

    void DeleteCachedResource(string resource, string variant);

    void DownloadResource(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    void DownloadResource(string resource, string variant, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);

    /// <summary>Absolute path of the variant's cache file, whether or not it exists.</summary>
    string GetCachedResourcePath(string resource);

    string GetCachedResourcePath(string resource, string variant);

    /// <summary>
    /// Downloads <paramref name="url"/> into the temporary cache; a cached file in
    /// <paramref name="resourceVersion"/> or later succeeds inside the call. <paramref name="failed"/>
    /// may receive none when the URL is refused before any request exists. Returns the request (so
    /// the caller can cancel it), or none when refused.
    /// </summary>
    IAssetFileDownloadRequest? DownloadTemporaryResource(string url, uint resourceVersion, Action<float>? progressChangedTo, Action<IAssetFileDownloadRequest>? succeeded, Action<IAssetFileDownloadRequest?>? failed);

    bool IsTemporaryResourceUpToDate(string url, uint resourceVersion);

    void DeleteTemporaryResource(string url);

    /// <summary>Absolute temporary path when a record exists, else none.</summary>
    string? GetCachedTemporaryResourcePath(string url);

    ITextureRequest LoadTexture(string resource, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    ITextureRequest LoadTexture(string resource, string variant, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    ITextureRequest LoadTemporaryTexture(string url, uint resourceVersion, Action<ITextureRequest>? ended = null, Action<ITextureRequest>? progressUpdated = null);

    IBundleRequest LoadBundle(string resource, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    IBundleRequest LoadBundle(string resource, string variant, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    IBundleRequest LoadTemporaryBundle(string url, uint resourceVersion, Action<IBundleRequest>? ended = null, Action<IBundleRequest>? progressUpdated = null);

    [Obsolete("Use IsResourceUpToDate.")]
    bool IsBundleUpToDate(string resource);

    [Obsolete("Use DeleteCachedResource.")]
    void DeleteCachedBundle(string resource);

    [Obsolete("Use DownloadResource.")]
    void DownloadBundle(string resource, Action<float>? progressChangedTo = null, Action<IAssetFileDownloadRequest>? succeeded = null, Action<IAssetFileDownloadRequest>? failed = null);
}

/// <summary>Where an asset request is: idle, downloading its file, or turning the file into a texture or bundle.</summary>
public enum AssetRequestState
{
    Idle = 0,
    Downloading = 1,
    Loading = 2,
}

/// <summary>One download of a file into the asset cache.</summary>
public interface IAssetFileDownloadRequest
{
    bool IsDone { get; }

    bool IsSuccessful { get; }

    /// <summary>An asset request status code (success 0).</summary>
    int StatusCode { get; set; }

    /// <summary>The downloader's error text.</summary>
    string? Error { get; }

    /// <summary>Absolute path of the file; after success it carries the media extension.</summary>
    string DestinationPath { get; }

    /// <summary>Path of the saved file relative to the persistent data directory.</summary>
    string DownloadedFileLocation { get; }

    string FileUrl { get; }

    void StartDownload(Action<float>? downloadProgressChangedTo, Action<IAssetFileDownloadRequest>? downloadSucceeded, Action<IAssetFileDownloadRequest>? downloadFailed);

    void StartDownload();

    void CancelDownload();
}

/// <summary>A request that downloads (when needed) and loads one asset.</summary>
public interface IAssetRequest
{
    AssetRequestState State { get; }

    bool IsDone { get; }

    bool IsSuccessful { get; }

    string? Error { get; set; }

    int StatusCode { get; set; }

    /// <summary>0 to 1.</summary>
    float Progress { get; }

    void CancelDownload();
}

/// <summary>A request that ends with a picture.</summary>
public interface ITextureRequest : IAssetRequest
{
    /// <summary>The decoded picture; none until loaded or after a failure.</summary>
    Tolvane.Engine.UI.Sprite? LoadedTexture { get; }

    event Action<ITextureRequest>? Finished;

    event Action<ITextureRequest>? ProgressUpdated;
}

/// <summary>A request that ends with an asset bundle.</summary>
public interface IBundleRequest : IAssetRequest
{
    AssetBundle? Bundle { get; }

    event Action<IBundleRequest>? Finished;

    event Action<IBundleRequest>? ProgressUpdated;
}

/// <summary>Adverts service slot.</summary>
[ServiceTypeKey("servicesFacade/servicesConfig/advertsServiceType", "Veltrix.Advertisements.AdvertsService")]
[ServiceInitializationConfiguration(false)]
public interface IAdvertsService : ICoreService;

/// <summary>
/// A packed set of named assets (on the desktop a zip archive). Loaded bundles are listed by name so a
/// second load of the same name can reuse the first. Main thread, apart from the background read.
/// </summary>
public sealed class AssetBundle
{
    private static readonly List<AssetBundle> s_loaded = [];
    private readonly Dictionary<string, byte[]> _assets;

    private AssetBundle(string name, Dictionary<string, byte[]> assets)
    {
        Name = name;
        _assets = assets;
    }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    public static IReadOnlyList<AssetBundle> GetAllLoadedAssetBundles() => s_loaded;

    /// <summary>Starts reading <paramref name="path"/> in the background; the operation ends with none for a file that is not a bundle.</summary>
    public static AssetBundleLoadOperation LoadFromFileAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var operation = new AssetBundleLoadOperation();
        operation.Start(Task.Run(() => Read(path)));
        return operation;
    }

    public byte[]? LoadAsset(string name) => _assets.TryGetValue(name, out var bytes) ? bytes : null;

    /// <summary>Forgets the bundle; a later load of the same name reads the file again.</summary>
    public void Unload() => s_loaded.Remove(this);

    internal static AssetBundle? Register(AssetBundle? bundle)
    {
        if (bundle is null)
        {
            return null;
        }

        if (s_loaded.Any(b => b.Name == bundle.Name))
        {
            // A bundle of that name is already loaded: loading it twice is refused.
            return null;
        }

        s_loaded.Add(bundle);
        return bundle;
    }

    private static AssetBundle? Read(string path)
    {
        try
        {
            using var archive = System.IO.Compression.ZipFile.OpenRead(path);
            var assets = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }

                using var stream = entry.Open();
                using var copy = new MemoryStream();
                stream.CopyTo(copy);
                assets[entry.FullName] = copy.ToArray();
            }

            return new AssetBundle(Path.GetFileNameWithoutExtension(path), assets);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>A bundle being read; poll <see cref="IsDone"/> once per frame, then take <see cref="AssetBundle"/>.</summary>
public sealed class AssetBundleLoadOperation
{
    private Task<AssetBundle?>? _task;
    private AssetBundle? _result;
    private bool _taken;

    public bool IsDone => _task is { IsCompleted: true };

    /// <summary>0 while reading, 1 when done.</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The bundle once done (main thread), none for a file that is not a bundle or a name already loaded.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
            {
                return null;
            }

            if (!_taken)
            {
                _taken = true;
                _result = AssetBundle.Register(_task!.Result);
            }

            return _result;
        }
    }

    internal void Start(Task<AssetBundle?> task) => _task = task;
}
