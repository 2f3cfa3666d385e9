using Tolvane.Engine.Core;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game.Foundation;

/// <summary>The hub of one play: its start and end, the boosts' events, the cameras and the scene reload.</summary>
public sealed class GamePlayManager : Behaviour
{
    /// <summary>The game scene's index: the only scene the game loads.</summary>
    public const int GameSceneIndex = 0;

    private static readonly RuntimeSlot<GamePlayManager> s_instance = new();
    private bool _isInfAmmoRwEnable;

    public static GamePlayManager? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>The infinite-ammunition boost; the setter stores, then raises <see cref="OnInfAmmoRWUpdate"/>.</summary>
    public bool IsInfAmmoRwEnable
    {
        get => _isInfAmmoRwEnable;
        set
        {
            _isInfAmmoRwEnable = value;
            OnInfAmmoRWUpdate?.Invoke();
        }
    }

    public event Action? OnGameStart;

    /// <summary>True for a won play, false for a lost one.</summary>
    public event Action<bool>? OnLevelEnd;

    /// <summary>Duration in seconds of the rewarded speed boost.</summary>
    public event Action<float>? OnUpgradeSpeed;

    public event Action? OnUpgradeWall;

    public event Action? OnInfAmmoRWUpdate;

    public Camera? MainCamera { get; set; }

    public Camera? FPSCamera { get; set; }

    /// <summary>The camera that billboard labels face.</summary>
    public Camera? LookAtCamera { get; private set; }

    /// <summary>Seconds a cut-down cuttable takes to grow back.</summary>
    public float GrowingDuration { get; set; } = 10f;

    /// <summary>The time scale the pause button remembered.</summary>
    public float TimeScaleBeforePause { get; set; } = 1f;

    /// <summary>Raises <see cref="OnGameStart"/>, then reports the level start for <see cref="DataManager.CurrentLevel"/>.</summary>
    public void GameStarted()
    {
        OnGameStart?.Invoke();
        EventManager.LevelStartEvent(DataManager.CurrentLevel);
    }

    public void LevelCompleted() => OnLevelEnd?.Invoke(true);

    public void LevelFailed() => OnLevelEnd?.Invoke(false);

    /// <summary>
    /// Ends the play. Order: won — report completion of the current level, then raise the level
    /// number; lost — report the failure; then count the play and reload the game scene at the end
    /// of this frame. Progress is kept either way.
    /// </summary>
    public void LoadMainMenu(bool isWin)
    {
        if (isWin)
        {
            EventManager.LevelCompleteEvent(DataManager.CurrentLevel);
            DataManager.CurrentLevel += 1;
        }
        else
        {
            EventManager.LevelFailEvent(DataManager.CurrentLevel);
        }

        DataManager.PlayerPlayCount += 1;
        SceneManager.LoadScene(GameSceneIndex);
    }

    public void UpgradeSpeedByRw(float duration) => OnUpgradeSpeed?.Invoke(duration);

    public void UpgradeWallByRw() => OnUpgradeWall?.Invoke();

    public void SetLookAtCamera(bool isFPSCamera) => LookAtCamera = isFPSCamera ? FPSCamera : MainCamera;

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        LookAtCamera = MainCamera;
    }

    protected override void Start() => GameStarted();
}
