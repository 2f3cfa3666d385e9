using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Screens;

/// <summary>
/// The scene's screen manager: holds every screen and shows or hides them for the rest of the
/// game ("show"/"hide" switch the screen's object). Screens set before the object wakes. Main
/// thread only.
/// </summary>
public sealed class UIManager : Behaviour
{
    private static readonly RuntimeSlot<UIManager> s_instance = new();

    private float _gameEndDelayTime = 2f;

    public static UIManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public ResourcesUI? ResourcesUI { get; set; }

    /// <summary>The mini-gun view's object.</summary>
    public SceneObject? FpsUI { get; set; }

    public ReviveUI? ReviveUI { get; set; }

    /// <summary>The gun-store window's object.</summary>
    public SceneObject? GunStoreUI { get; set; }

    /// <summary>The infirmary window's object.</summary>
    public SceneObject? MedicUI { get; set; }

    public UITutorial? TutorialUI { get; set; }

    public NarrativeUI? NarrativeUI { get; set; }

    public UIHealthBar? UIHealthBar { get; set; }

    public UICircleCanvas? CircleUI { get; set; }

    public UISoldier? SoldierUI { get; set; }

    public UISafeZone? SafeZoneUI { get; set; }

    /// <summary>The rewarded boost panel.</summary>
    public UIRewarded? RewardedUI { get; set; }

    public SettingsUI? SettingsUI { get; set; }

    /// <summary>Seconds (game time) between the level end and the game-over screen; not negative.</summary>
    public float gameEndDelayTime
    {
        get => _gameEndDelayTime;
        set
        {
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "`gameEndDelayTime` must be a finite number of seconds, 0 or more.");
            }

            _gameEndDelayTime = value;
        }
    }

    /// <summary>The glow image the reward buttons' glow effect instantiates.</summary>
    public Prefab? RewardButtonGlowImageTemplate { get; set; }

    public void ActivateTutorialUI(bool isActive) => TutorialUI?.SceneObject.SetActive(isActive);

    public void ActivateSafeZone(bool isActive) => SafeZoneUI?.SceneObject.SetActive(isActive);

    public void ActivateRewardedUI() => RewardedUI?.SceneObject.SetActive(true);

    public void ActivateSoldierUI(bool isActive) => SoldierUI?.SceneObject.SetActive(isActive);

    public void ActivateCircleUI(bool isActive) => CircleUI?.SceneObject.SetActive(isActive);

    /// <summary>True: mini-gun view on, resource panel off; false: the reverse.</summary>
    public void ActivateMiniGunUI(bool isActive)
    {
        FpsUI?.SetActive(isActive);
        ResourcesUI?.SceneObject.SetActive(!isActive);
    }

    public void OnFpsMiniGunQuit()
    {
        ResourcesUI?.SceneObject.SetActive(true);
        FpsUI?.SetActive(false);
    }

    /// <summary>Resource panel on; mini-gun view, game-over screen, gun store and infirmary off.</summary>
    public void UpgradableBuildingClose()
    {
        ResourcesUI?.SceneObject.SetActive(true);
        FpsUI?.SetActive(false);
        ReviveUI?.SceneObject.SetActive(false);
        GunStoreUI?.SetActive(false);
        MedicUI?.SetActive(false);
    }

    /// <summary>Shows the infirmary window and opens it.</summary>
    public void OpenMedicUI() => Open(MedicUI);

    /// <summary>The automatic attack off, then the gun-store window shown and opened.</summary>
    public void OpenGunUI()
    {
        ActorManager.Instance?.Player?.ActivateShooting(false);
        Open(GunStoreUI);
    }

    public void OpenNarrativeUI()
    {
        ResourcesUI?.SceneObject.SetActive(false);
        NarrativeUI?.SceneObject.SetActive(true);
    }

    public void CloseNarrativeUI()
    {
        ResourcesUI?.SceneObject.SetActive(true);
        NarrativeUI?.SceneObject.SetActive(false);
    }

    public void OpenSettingsUI() => SettingsUI?.SceneObject.SetActive(true);

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        SafeZoneUI?.SceneObject.SetActive(false);
        ResourcesUI?.SceneObject.SetActive(true);
        FpsUI?.SetActive(false);
        ReviveUI?.SceneObject.SetActive(false);
        GunStoreUI?.SetActive(false);
        MedicUI?.SetActive(false);
        NarrativeUI?.SceneObject.SetActive(false);
        TutorialUI?.SceneObject.SetActive(false);
        SettingsUI?.SceneObject.SetActive(false);
    }

    protected override void Start()
    {
        if (GamePlayManager.Instance is { } play)
        {
            play.OnLevelEnd += OnLevelEnd;
        }

        if (ActorManager.Instance?.Player is { } player)
        {
            player.OnCheckWhetherPlayerInZone += OnPlayerInZone;
        }

        foreach (var zone in FindObjectsOfType<Base.Zone>(includeInactive: true))
        {
            zone.OnZoneTransitionCounter += StartZoneTransitionCounter;
        }

        if (DataManager.ZoneLevel > 0)
        {
            ActivateRewardedUI();
        }

        if (DataManager.MapLevel > 0)
        {
            ActivateSafeZone(true);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance != this)
        {
            return;
        }

        Instance = null;
        if (GamePlayManager.Instance is { } play)
        {
            play.OnLevelEnd -= OnLevelEnd;
        }

        if (ActorManager.Instance?.Player is { } player)
        {
            player.OnCheckWhetherPlayerInZone -= OnPlayerInZone;
        }
    }

    private static void Open(SceneObject? window)
    {
        if (window == null)
        {
            return;
        }

        window.SetActive(true);
        window.GetComponent<UpgradableBuildingBaseUI>()?.OpenUI();
    }

    private void StartZoneTransitionCounter() => TutorialUI?.SetZoneTransitionTuto();

    private void OnLevelEnd(bool isWin) => StartRoutine(ShowGameOverRoutine());

    private IEnumerator<Wait> ShowGameOverRoutine()
    {
        yield return Wait.Seconds(gameEndDelayTime);
        ReviveUI?.SceneObject.SetActive(true);
    }

    /// <summary>The health bar hides while the player is in the safe zone.</summary>
    private void OnPlayerInZone(bool isInZone) => UIHealthBar?.SceneObject.SetActive(!isInZone);
}
