using Tolvane.Engine.Core;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The scene's ad rules: past the first zone of the first map it asks the wrapper for an
/// interstitial every 5 s of game time (the wrapper's pacing decides whether one shows), offers
/// the boost panel at start, and holds the boosts' durations and the level's two locked resource
/// caches. One per scene; its timer starts at 0 with every load. Main thread.
/// </summary>
public sealed class AdManager : Behaviour
{
    /// <summary>The timed interstitial's placement.</summary>
    public const string TimerInterstitialPlacement = "timer_interstitial";

    private static readonly RuntimeSlot<AdManager> s_instance = new();

    private int _speedRwDuration = 30;
    private int _infiniteAmmoRwDuration = 30;

    public static AdManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>Seconds of game time between two interstitial requests; fixed.</summary>
    public float timer { get; } = 5f;

    /// <summary>Seconds of game time since the last request.</summary>
    public float elapsedTime { get; private set; }

    /// <summary>Whole seconds of the speed boost. <value>Default 30.</value></summary>
    public int SpeedRwDuration
    {
        get => _speedRwDuration;
        set => _speedRwDuration = CheckDuration(value, nameof(SpeedRwDuration));
    }

    /// <summary>Whole seconds of the infinite-ammunition boost. <value>Default 30.</value></summary>
    public int InfiniteAmmoRwDuration
    {
        get => _infiniteAmmoRwDuration;
        set => _infiniteAmmoRwDuration = CheckDuration(value, nameof(InfiniteAmmoRwDuration));
    }

    /// <summary>The current level's first locked resource cache, taken at start.</summary>
    public LockAdAreaControl? LockedArea { get; private set; }

    /// <summary>The current level's second cache (read on maps after the first).</summary>
    public LockAdAreaControl? LockedArea2 { get; private set; }

    /// <summary>Does nothing; the rewarded grants call it.</summary>
    public void ResetTimer()
    {
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
    }

    /// <summary>
    /// Order: the level's caches; nothing more on map 0 zone 0; otherwise the boost panel with its
    /// speed button, and on map index 1 the (empty) wall-upgrade button too.
    /// </summary>
    protected override void Start()
    {
        if (LevelManager.Instance?.CurrentLevel is { } level)
        {
            LockedArea = level.LockAdAreaControl;
            LockedArea2 = level.LockAdAreaControl2;
        }

        if (IsFirstZoneOfFirstMap)
        {
            return;
        }

        UIManager.Instance?.ActivateRewardedUI();
        var panel = UIManager.Instance?.RewardedUI;
        panel?.ActivateSpeedRw();
        if (LevelManager.MapIndex == 1)
        {
            panel?.ActivateUpgradeWallRw();
        }
    }

    /// <summary>Nothing on map 0 zone 0; otherwise every 5 s of game time one request "timer_interstitial" without callbacks.</summary>
    protected override void Update()
    {
        if (IsFirstZoneOfFirstMap)
        {
            return;
        }

        elapsedTime += Time.DeltaTime;
        if (elapsedTime >= timer)
        {
            SDKWrapper.Instance?.ShowInterstitial(TimerInterstitialPlacement, null, null);
            elapsedTime = 0f;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static bool IsFirstZoneOfFirstMap => DataManager.MapLevel == 0 && DataManager.ZoneLevel == 0;

    private static int CheckDuration(int value, string name) =>
        value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be 0 or more whole seconds, but is {value}.");
}
