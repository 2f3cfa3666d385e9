using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The survivor the player steers: health with regeneration, death and the in-zone notice. The
/// interaction trigger and the carried stack sit on its children. Main thread only.
/// </summary>
public sealed class PlayerActor : Actor
{
    /// <summary>Health regained per second is this factor times <see cref="regenValue"/>.</summary>
    public const float RegenerationFactor = 5f;

    /// <summary>Seconds the camera takes to reach the building-activation view.</summary>
    public const float ActivationBuildingCameraSeconds = 0.5f;

    /// <summary>The visible body; hidden at creation, shown one frame after start.</summary>
    public SceneObject? CharacterGFX { get; set; }

    /// <summary>Regeneration rate from the health upgrades.</summary>
    public float regenValue { get; set; }

    /// <summary>Point above the head that the on-screen health bar follows.</summary>
    public Transform? HealtBarPoint { get; set; }

    /// <summary>The interaction trigger among the children, found at creation.</summary>
    public PlayerDetectionNPayment? playerDetectionNPayment { get; private set; }

    /// <summary>Raised when the player enters (true) or leaves (false) a zone trigger.</summary>
    public event Action<bool>? OnCheckWhetherPlayerInZone;

    /// <summary>Raised once when the player dies.</summary>
    public event Action? OnPlayerDie;

    public override bool IsActorInZone => playerDetectionNPayment == null || playerDetectionNPayment.IsPlayerInZone;

    /// <summary>The camera point of the building-activation view, set in the scene.</summary>
    public Transform? ActivationBuildingCamera { get; set; }

    /// <summary>Turns to face world backward, then one frame later the camera joins <see cref="ActivationBuildingCamera"/> in 0.5 s.</summary>
    public void CameraChangeForActivationBuilding() => StartRoutine(ActivationBuildingCameraRoutine());

    public void ActivationBuildingQuit() => CameraController.Instance?.BackToPlayerNMakeChildNull();

    public void CheckWhetherPlayerInZone(bool isPlayerInZone) => OnCheckWhetherPlayerInZone?.Invoke(isPlayerInZone);

    /// <summary>
    /// Death. Order: the base step (flag, "Death", movement stopped); <see cref="OnPlayerDie"/>; every
    /// resource count to 0 (the carried stack empties with them); the play ends as lost.
    /// </summary>
    public override void Die()
    {
        base.Die();
        OnPlayerDie?.Invoke();
        ResourceManager.Instance?.SetAllResourcesToDefaultAmount();
        GamePlayManager.Instance?.LevelFailed();
    }

    protected override void Awake()
    {
        base.Awake();
        if (animator is { HasController: false })
        {
            animator.Controller = PlayerAnimator.Controller;
        }

        playerDetectionNPayment = GetComponentInChildren<PlayerDetectionNPayment>(includeInactive: true);
        CharacterGFX?.SetActive(false);
    }

    protected override void Start()
    {
        health = maxHealth;
        SetBarValue(1f);
        HealthBar?.SetActive(true);
        StartRoutine(ShowBodyRoutine());
    }

    /// <summary>Regeneration: only while hurt and alive, 5 × <see cref="regenValue"/> per second of game time.</summary>
    protected override void Update()
    {
        if (health != maxHealth && health > 0f)
        {
            health += regenValue * Time.DeltaTime * RegenerationFactor;
            SetBarValue(maxHealth > 0 ? health / maxHealth : 0f);
        }
    }

    private IEnumerator<Wait> ActivationBuildingCameraRoutine()
    {
        Transform.Rotation = Engine.Mathematics.Rotation.LookRotation(-System.Numerics.Vector3.UnitZ, System.Numerics.Vector3.UnitY);
        yield return Wait.NextFrame;
        if (ActivationBuildingCamera is not null)
        {
            CameraController.Instance?.SetCameraNMakeChild(Transform, ActivationBuildingCamera, ActivationBuildingCameraSeconds);
        }
    }

    private IEnumerator<Wait> ShowBodyRoutine()
    {
        yield return Wait.NextFrame;
        CharacterGFX?.SetActive(true);
    }
}
