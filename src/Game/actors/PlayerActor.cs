using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// The survivor the player steers: health with regeneration, death and the in-zone notice. The
/// interaction trigger and the carried stack sit on its children. Main thread only.
/// </summary>
public sealed class PlayerActor : Actor
{
    private UpgradeManager? _upgrades;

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

    /// <summary>The axe attack among the children, found at start.</summary>
    public PlayerAxeAttack? playerAttacking { get; private set; }

    /// <summary>The automatic attack among the children, found at start; its <c>IsShootingEnable</c> switches it.</summary>
    public PlayerAttackController? playerAttackController { get; private set; }

    /// <summary>Raised when the player enters (true) or leaves (false) a zone trigger.</summary>
    public event Action<bool>? OnCheckWhetherPlayerInZone;

    /// <summary>Raised once when the player dies.</summary>
    public event Action? OnPlayerDie;

    public override bool IsActorInZone => playerDetectionNPayment == null || playerDetectionNPayment.IsPlayerInZone;

    private PlayerAttackController? AttackController => playerAttackController ??= GetComponentInChildren<PlayerAttackController>(includeInactive: true);

    /// <summary>The camera point of the building-activation view, set in the scene.</summary>
    public Transform? ActivationBuildingCamera { get; set; }

    /// <summary>Turns to face world backward, then one frame later the camera joins <see cref="ActivationBuildingCamera"/> in 0.5 s.</summary>
    public void CameraChangeForActivationBuilding() => StartRoutine(ActivationBuildingCameraRoutine());

    public void ActivationBuildingQuit() => CameraController.Instance?.BackToPlayerNMakeChildNull();

    public void CheckWhetherPlayerInZone(bool isPlayerInZone) => OnCheckWhetherPlayerInZone?.Invoke(isPlayerInZone);

    /// <summary>Switches the automatic attack (windows and the mini-gun switch it off while open).</summary>
    public void ActivateShooting(bool willActivate)
    {
        if (AttackController is { } controller)
        {
            controller.IsShootingEnable = willActivate;
        }
    }

    /// <summary>Drops zombies that are no longer shown from the attack's targets (a new zone opens).</summary>
    public void CheckAIList() => AttackController?.CheckAIList();

    /// <summary>
    /// Maximum health and regeneration from the health upgrades; health itself is left as it is, so
    /// regeneration fills up to a raised maximum. Without an upgrade registry the values stay.
    /// </summary>
    public void SetHealthValues()
    {
        if (UpgradeManager.Instance is not { } upgrades)
        {
            return;
        }

        maxHealth = upgrades.GetHealthUpgradeDataValue(HealthUpgradeType.MaxHealth);
        regenValue = upgrades.GetHealthUpgradeDataValue(HealthUpgradeType.Regen);
    }

    /// <summary>Whether the zombie nearest to the player stands ahead of it (more than 90 degrees between the facing and the way back from it).</summary>
    public bool IsKillerAIInFrontOfMe()
    {
        var closest = ActorManager.Instance?.GetClosestAI(Transform.Position);
        if (closest == null)
        {
            return false;
        }

        var back = Transform.Position - closest.Transform.Position;
        var forward = Transform.Forward;
        var denominator = MathF.Sqrt(back.LengthSquared() * forward.LengthSquared());
        if (denominator < 1e-15f)
        {
            return false;
        }

        var angle = MathF.Acos(Math.Clamp(System.Numerics.Vector3.Dot(forward, back) / denominator, -1f, 1f)) * (180f / MathF.PI);
        return angle > 90f;
    }

    /// <summary>
    /// Death. Order: the base step (flag, "Death", movement stopped); <see cref="OnPlayerDie"/>; every
    /// resource count to 0 (the carried stack empties with them); the automatic attack off; the
    /// play ends as lost.
    /// </summary>
    public override void Die()
    {
        base.Die();
        OnPlayerDie?.Invoke();
        ResourceManager.Instance?.SetAllResourcesToDefaultAmount();
        ActivateShooting(false);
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

    /// <summary>
    /// Start. Order: the attack parts; health values from the upgrades (again on every health
    /// upgrade); full health; the HUD's health bar becomes this actor's bar, full and shown; one
    /// frame later the body shows.
    /// </summary>
    protected override void Start()
    {
        playerAttacking = GetComponentInChildren<PlayerAxeAttack>(includeInactive: true);
        playerAttackController = GetComponentInChildren<PlayerAttackController>(includeInactive: true);
        SetHealthValues();
        _upgrades = UpgradeManager.Instance;
        if (_upgrades != null)
        {
            _upgrades.OnHealthDataUpgrade += SetHealthValues;
        }

        health = maxHealth;
        if (UIManager.Instance?.UIHealthBar is { } bar)
        {
            HealthBar = bar.SceneObject;
            HealthBarFill = bar.FillImage;
        }

        SetBarValue(1f);
        HealthBar?.SetActive(true);
        StartRoutine(ShowBodyRoutine());
    }

    protected override void OnDestroy()
    {
        if (_upgrades != null)
        {
            _upgrades.OnHealthDataUpgrade -= SetHealthValues;
            _upgrades = null;
        }
    }

    /// <summary>Regeneration: only while hurt and alive, 5 × <see cref="regenValue"/> per second of game time; the HUD bar follows.</summary>
    protected override void Update()
    {
        if (health != maxHealth && health > 0f)
        {
            health += regenValue * Time.DeltaTime * RegenerationFactor;
            var share = maxHealth > 0 ? health / maxHealth : 0f;
            SetBarValue(share);
            UIManager.Instance?.UIHealthBar?.SetHealthBarFill(share);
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
