using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.UI;
using Veltrix.CrossPromo;

namespace Tolvane.Platform.Desktop;

/// <summary>On the desktop only the game itself is installed: every other promoted game may be shown.</summary>
public sealed class DesktopInstalledApps(string ownIdentifier) : IInstalledAppsProbe
{
    public bool IsInstalled(string packageName) => string.Equals(packageName, ownIdentifier, StringComparison.Ordinal);
}

/// <summary>
/// The desktop has no video decoder: a video "plays" as the promoted game's name on a dark panel in
/// the player's texture for <see cref="Seconds"/> of real time, then ends (and starts over when looping).
/// </summary>
public sealed class DesktopVideoPlayback : IVideoPlaybackPlugin
{
    /// <summary>Real seconds a video runs.</summary>
    public float Seconds { get; set; } = 6f;

    public void Play(VideoPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var clock = player.GetComponent<DesktopVideoClock>() ?? player.SceneObject.AddComponent<DesktopVideoClock>();
        clock.Begin(player, Seconds);
    }

    public void Stop(VideoPlayer player)
    {
        if (player?.GetComponent<DesktopVideoClock>() is { } clock)
        {
            clock.Halt();
        }
    }
}

/// <summary>Runs one desktop "video": labels the target texture, counts real time, reports each end.</summary>
public sealed class DesktopVideoClock : Behaviour
{
    private VideoPlayer? _player;
    private float _seconds;
    private float _elapsed;
    private bool _running;
    private Text? _label;

    public bool IsRunning => _running;

    internal void Begin(VideoPlayer player, float seconds)
    {
        _player = player;
        _seconds = Math.Max(0.1f, seconds);
        _elapsed = 0f;
        _running = true;
        if (player.TargetTexture?.Surface is { IsDestroyed: false } surface)
        {
            surface.Sprite = null;
            surface.Color = new Color(0.1f, 0.12f, 0.17f);
            _label ??= MakeLabel(surface);
            _label.Content = player.Caption.Length > 0 ? player.Caption : "Video trailer";
        }
    }

    internal void Halt()
    {
        _running = false;
        if (_label is { IsDestroyed: false } label)
        {
            EngineObject.Destroy(label.SceneObject);
        }

        _label = null;
    }

    protected override void Update()
    {
        if (!_running || _player is null)
        {
            return;
        }

        _elapsed += Time.UnscaledDeltaTime;
        if (_elapsed < _seconds)
        {
            return;
        }

        _elapsed = 0f;
        _running = _player.IsLooping;
        _player.ReportEnd();
    }

    private static Text MakeLabel(Image surface)
    {
        var so = new SceneObject("VideoCaption");
        so.Transform.SetParent(surface.Transform, keepWorldPose: false);
        var rt = so.AddComponent<RectTransform>();
        rt.Stretch();
        var text = so.AddComponent<Text>();
        text.FontSize = 48f;
        text.Color = Color.White;
        return text;
    }
}
