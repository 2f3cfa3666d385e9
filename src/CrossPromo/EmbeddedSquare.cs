using Tolvane.Engine.Core;
using Tolvane.Engine.UI;
using Veltrix.Configuration;
using Veltrix.Logging;
using Veltrix.Utilities;

namespace Veltrix.CrossPromo;

/// <summary>Makes embedded squares over the "video" creatives; it keeps no list of its squares.</summary>
public sealed class EmbeddedSquareController : AdUnitControllerBase
{
    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    public override IAd? GetAdForPlacement(string placement) =>
        NextCreative(placement, requireHostContent: false) is { } creative
            ? new EmbeddedSquare(creative.localContentAssetUrl, true, DisplayedAdInfo.For(placement, creative))
            : null;
}

/// <summary>Where a video is drawn: the caller's picture element in its own canvas.</summary>
public sealed class RenderTexture(Image surface)
{
    public Image Surface { get; } = surface ?? throw new ArgumentNullException(nameof(surface));
}

/// <summary>
/// Plays one video into a <see cref="RenderTexture"/> through the platform's video plug-in; setting
/// <see cref="Url"/> starts it. <see cref="LoopPointReached"/> is raised at each end (main thread).
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private string _url = string.Empty;

    public event Action<VideoPlayer>? LoopPointReached;

    public string Url
    {
        get => _url;
        set
        {
            _url = value ?? string.Empty;
            if (_url.Length > 0)
            {
                PlatformPlugins.Get<IVideoPlaybackPlugin>()?.Play(this);
            }
        }
    }

    public RenderTexture? TargetTexture { get; set; }

    public bool IsLooping { get; set; }

    /// <summary>False: the video plays without sound (the square never plays audio).</summary>
    public bool AudioOutput { get; set; }

    /// <summary>The promoted app's name, for platforms that can only show a labelled panel.</summary>
    public string Caption { get; set; } = string.Empty;

    public void Stop() => PlatformPlugins.Get<IVideoPlaybackPlugin>()?.Stop(this);

    /// <summary>Called by the plug-in at the end of the video (any thread).</summary>
    public void ReportEnd()
    {
        if (ThreadUtility.IsMainThread)
        {
            LoopPointReached?.Invoke(this);
        }
        else
        {
            ThreadUtility.ExecuteOnMainThread(() => LoopPointReached?.Invoke(this));
        }
    }

    protected override void OnDestroy()
    {
        Stop();
        base.OnDestroy();
    }
}

/// <summary>
/// A promoted game's video played into the caller's texture. It rotates to the next creative of its
/// placement at the end of each video or on a click (as configured) on the same object, dispatching
/// one impression per creative shown.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    private const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";

    private string assetUrl;
    private bool isVideo;
    private DisplayedAdInfo currentlyDisplayedAdInfo;
    private bool isDestroyed;
    private VideoPlayer? videoPlayer;
    private SceneObject? hostObject;
    private RenderTexture? renderTexture;
    private Action<EmbeddedSquare>? hideElementDisplayingAd;
    private Task? currentClickTask;

    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo currentlyDisplayedAdInfo)
    {
        this.assetUrl = assetUrl;
        this.isVideo = isVideo;
        this.currentlyDisplayedAdInfo = currentlyDisplayedAdInfo;
    }

    public event Action? Shown;

    public event Action? Hidden;

    public event Action? ShowFailed;

    public event Action? Clicked;

    public bool AutoExecuteImpression { get; set; } = true;

    public bool AutoDisplayNextCreation { get; set; } = true;

    public bool LoopCreationInManualMode { get; set; } = true;

    public string AssetUrl => assetUrl;

    public bool IsVideo => isVideo;

    public bool IsDestroyed => isDestroyed;

    public DisplayedAdInfo CurrentlyDisplayedAdInfo => currentlyDisplayedAdInfo;

    public VideoPlayer? Player => videoPlayer;

    /// <summary>The web-view form of showing; refused: a square needs a texture and a host object.</summary>
    void IAd.Show() =>
        Exceptions.Throw(new NotSupportedException("IAd.Show() is not supported for EmbeddedSquare. Use Show(targetTexture, host, hideElementDisplayingAdHandler) with a render texture and a host object instead."));

    /// <summary>
    /// Order: a destroyed square reports the disposed-ad error and <see cref="ShowFailed"/>; a missing
    /// handler, host or texture is an argument error; otherwise the show runs on the main thread (at
    /// once there, else at its next drain).
    /// </summary>
    public void Show(RenderTexture targetTexture, SceneObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (isDestroyed)
        {
            Exceptions.Throw(new InvalidOperationException(DisposedMessage));
            ShowFailed?.Invoke();
            return;
        }

        if (hideElementDisplayingAdHandler is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(hideElementDisplayingAdHandler)));
            return;
        }

        if (host is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(host)));
            return;
        }

        if (targetTexture is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(targetTexture)));
            return;
        }

        renderTexture = targetTexture;
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        hostObject = host;
        ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    public void Click()
    {
        try
        {
            if (isDestroyed)
            {
                Exceptions.Throw(new InvalidOperationException(DisposedMessage));
                return;
            }

            if (currentClickTask is { IsCompleted: false })
            {
                return;
            }

            var task = CrossPromoService.Current?.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo) ?? Task.CompletedTask;
            currentClickTask = task;
            _ = ForgetWhenDone(task);
            Clicked?.Invoke();
            var node = (Core.Config ?? ConfigTools.LoadConfig()).GetNode<CrossPromoConfigNode>();
            switch (node.embeddedSquareConfiguration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing:
                    break;
                case EmbeddedSquareBehaviourOnClick.Hide:
                    Hide();
                    break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo:
                    Next();
                    break;
                default:
                    Exceptions.Throw(new ArgumentOutOfRangeException("behaviourOnClick", node.embeddedSquareConfiguration!.behaviourOnClick, "Unknown click behaviour."));
                    break;
            }
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e);
        }
    }

    /// <summary>Order: mark destroyed; stop and remove the player; call the caller's hide handler; forget host and texture; raise <see cref="Hidden"/>; drop its subscribers and the handler.</summary>
    public void Hide()
    {
        if (isDestroyed)
        {
            Exceptions.Throw(new InvalidOperationException(DisposedMessage));
            return;
        }

        isDestroyed = true;
        if (videoPlayer is not null)
        {
            videoPlayer.LoopPointReached -= OnVideoEnded;
            videoPlayer.Stop();
            EngineObject.Destroy(videoPlayer);
            videoPlayer = null;
        }

        hideElementDisplayingAd?.Invoke(this);
        hostObject = null;
        renderTexture = null;
        Hidden?.Invoke();
        Hidden = null;
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    /// <summary>Dispatches an impression when the automatic one is switched off.</summary>
    public void Impress()
    {
        if (!isDestroyed && !AutoExecuteImpression)
        {
            _ = CrossPromoService.Current?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
        }
    }

    /// <summary>Takes the next ready creative of the same placement into this square and shows it; hides the square when there is none.</summary>
    public void Next()
    {
        if (isDestroyed)
        {
            Exceptions.Throw(new InvalidOperationException(DisposedMessage));
            ShowFailed?.Invoke();
            return;
        }

        if (CrossPromoService.Current?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier) is EmbeddedSquare next)
        {
            assetUrl = next.assetUrl;
            isVideo = next.isVideo;
            currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
            ShowInternal();
            return;
        }

        Hide();
    }

    private static async Task ForgetWhenDone(Task task)
    {
        try
        {
            await task.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", e);
        }
    }

    /// <summary>Order: add the player when missing (URL source, output to the texture, no audio); one end-of-video handler; looping; the URL; <see cref="Shown"/>; log; the impression.</summary>
    private void ShowInternal()
    {
        if (isDestroyed || hostObject is null || hostObject.IsDestroyed)
        {
            return;
        }

        videoPlayer ??= hostObject.AddComponent<VideoPlayer>();
        videoPlayer.TargetTexture = renderTexture;
        videoPlayer.AudioOutput = false;
        videoPlayer.Caption = currentlyDisplayedAdInfo.promotedAppName ?? string.Empty;
        videoPlayer.LoopPointReached -= OnVideoEnded;
        videoPlayer.LoopPointReached += OnVideoEnded;
        videoPlayer.IsLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        videoPlayer.Url = assetUrl;
        Shown?.Invoke();
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        _ = CrossPromoService.Current?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    private void OnVideoEnded(VideoPlayer player)
    {
        player.LoopPointReached -= OnVideoEnded;
        if (AutoDisplayNextCreation)
        {
            Next();
        }
        else if (!LoopCreationInManualMode)
        {
            Hide();
        }
    }
}
