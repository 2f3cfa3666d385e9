using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's automatic attack: each frame the nearest suitable zombie in range becomes the
/// target and the player swings the axe (closer than 6 units, or when no gun can fire) or shoots.
/// Sits on a child of the player with its own trigger; the target area is its child. Main thread only.
/// </summary>
public sealed class PlayerAttackController : Behaviour
{
    /// <summary>Targets closer than this (units) get the axe even when the gun could fire.</summary>
    public const float MeleeDistance = 6f;

    /// <summary>Seconds the range marker takes to fade in or out.</summary>
    public const float MarkerFadeSeconds = 0.3f;

    /// <summary>An axe hit spares zombies whose backward facing is this many degrees or more off the player's facing.</summary>
    public const float AxeHitMaxAngle = 150f;

    // Made with the type rather than at first use, so the first fight makes no garbage.
    private static readonly Predicate<AIActor> s_inZone = static a => a != null && a.IsActorInZone;
    private static readonly Action<object> s_hide = static m => ((Component)m).SceneObject.SetActive(false);

    private readonly List<AIActor> _inRange = new(PlayerTargetArea.CrowdCapacity);
    private ResourceData? _ammo;
    private ActorManager? _manager;
    private PlayerActor? _player;

    public PlayerShooting? PlayerShooting { get; private set; }

    public PlayerAxeAttack? PlayerAxeAttack { get; private set; }

    public PlayerTargetArea? PlayerTargetArea { get; private set; }

    public List<AIActor> aiActorsInCollider { get; } = new(PlayerTargetArea.CrowdCapacity);

    public IReadOnlyList<AIActor> aiActorsInRange => _inRange;

    public bool IsAttacking { get; private set; }

    public Animator? playerAnim { get; private set; }

    public bool isCloseAttack { get; private set; }

    /// <summary>The range marker on the ground; only visible outside zones.</summary>
    public MeshRenderer? targetAreaSprite { get; set; }

    public bool IsShootingEnable { get; set; }

    public bool IsShootAnimActive { get; set; }

    public PlayerCutter? playerCutter { get; private set; }

    public PlayerTool? playerTool { get; private set; }

    public AIActor? closestAI { get; private set; }

    public PlayerActor? Player => _player;

    /// <summary>A gun is owned and can fire: ammunition, the rewarded infinite ammunition, or gun 0 (needs none).</summary>
    public bool canShoot => DataManager.GunId != -1
        && ((_ammo?.ResourceAmount ?? 0) > 0 || (GamePlayManager.Instance?.IsInfAmmoRwEnable ?? false) || DataManager.GunId == 0);

    private bool PlayerInZone => _player != null && _player.IsActorInZone;

    /// <summary>Shows or hides the gun model and the range marker.</summary>
    public void SetActiveTargetRange(bool isActive)
    {
        var s = canShoot;
        var inZone = PlayerInZone;
        var anyInZone = aiActorsInCollider.Exists(s_inZone);
        if (!isActive)
        {
            var cutting = _player?.playerDetectionNPayment?.isCutting ?? false;
            if (!s || cutting || (inZone && !anyInZone))
            {
                PlayerShooting?.currentGun3d?.SetActive(false);
                if (targetAreaSprite != null)
                {
                    Tweens.KillTarget(targetAreaSprite);
                    targetAreaSprite.FadeTo(0f, MarkerFadeSeconds).OnComplete(s_hide, targetAreaSprite);
                }
            }
        }
        else if (s && (!inZone || anyInZone))
        {
            PlayerShooting?.currentGun3d?.SetActive(true);
            if (targetAreaSprite != null)
            {
                Tweens.KillTarget(targetAreaSprite);
                targetAreaSprite.SceneObject.SetActive(true);
                targetAreaSprite.FadeTo(1f, MarkerFadeSeconds);
            }
        }

        if (inZone)
        {
            targetAreaSprite?.SceneObject.SetActive(false);
        }
    }

    /// <summary>The axe when <paramref name="isAxe"/>, else the current gun model.</summary>
    public void SetGunOrAxeToPlayer(bool isAxe)
    {
        if (isAxe)
        {
            playerTool?.AxeTool?.SetActive(true);
        }
        else
        {
            PlayerShooting?.currentGun3d?.SetActive(true);
        }
    }

    public void RemoveAIFromList(AIActor ai)
    {
        if (!aiActorsInCollider.Remove(ai))
        {
            return;
        }

        if (aiActorsInCollider.Count == 0)
        {
            SetActiveTargetRange(false);
        }

        ClearFlagsOutOfRange();
    }

    /// <summary>Drops zombies whose object is no longer shown.</summary>
    public void CheckAIList()
    {
        for (var i = aiActorsInCollider.Count - 1; i >= 0; i--)
        {
            var ai = aiActorsInCollider[i];
            if (ai == null || !ai.SceneObject.ActiveInHierarchy)
            {
                RemoveAIFromList(ai!);
            }
        }
    }

    /// <summary>The zombies of the trigger list within the squared <paramref name="range"/>, in list order; null for none. The list is reused by the next call.</summary>
    public List<AIActor>? GetClosestAIInRange(float range)
    {
        _inRange.Clear();
        foreach (var ai in aiActorsInCollider)
        {
            if (ai != null && Vector3.DistanceSquared(ai.Transform.Position, Transform.Position) < range)
            {
                _inRange.Add(ai);
            }
        }

        return _inRange.Count > 0 ? _inRange : null;
    }

    /// <summary>The axe animation's hit: every zombie in axe range not facing within 30 degrees of the player's facing is knocked back.</summary>
    public void AxeHit()
    {
        var list = GetClosestAIInRange(PlayerAxeAttack?.AttackRange ?? 2f);
        if (list is null || _player == null)
        {
            return;
        }

        var forward = _player.Transform.Forward;
        for (var i = list.Count - 1; i >= 0; i--)
        {
            var ai = list[i];
            if (Angle(forward, -ai.Transform.Forward) < AxeHitMaxAngle)
            {
                ai.GetComponent<AIMovement>()?.ReactBack(_player.Transform);
            }
        }
    }

    /// <summary>Clears the gun's and the axe's attack when nothing of the list is left in their ranges.</summary>
    internal void ClearFlagsOutOfRange()
    {
        if (PlayerShooting != null && !AnyWithin(PlayerShooting.AttackRange))
        {
            PlayerShooting.isAttacking = false;
            IsAttacking = false;
        }

        if (PlayerAxeAttack != null && !AnyWithin(PlayerAxeAttack.AttackRange))
        {
            PlayerAxeAttack.FinishAttack();
            IsAttacking = false;
        }
    }

    protected override void Awake()
    {
        playerTool = GetComponentInParent<PlayerTool>(includeInactive: true);
        playerCutter = GetComponentInParent<PlayerCutter>(includeInactive: true);
        _player = GetComponentInParent<PlayerActor>(includeInactive: true);
        playerAnim = _player?.animator ?? GetComponentInParent<Animator>(includeInactive: true);
        PlayerAxeAttack = GetComponent<PlayerAxeAttack>();
        PlayerShooting = GetComponent<PlayerShooting>();
        PlayerTargetArea = GetComponentInChildren<PlayerTargetArea>(includeInactive: true);
        if (PlayerTargetArea != null)
        {
            PlayerTargetArea.playerShooting = PlayerShooting;
            PlayerTargetArea.playerAxeAttack = PlayerAxeAttack;
            PlayerTargetArea.playerAttackController = this;
        }
    }

    protected override void Start()
    {
        _ammo = ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo);
        if (_player != null)
        {
            _player.OnCheckWhetherPlayerInZone += SetGunOrAxeToPlayer;
            _player.OnCheckWhetherPlayerInZone += OnZoneChanged;
        }

        _manager = ActorManager.Instance;
        if (_manager != null)
        {
            _manager.OnAIDie += RemoveAIFromList;
        }

        if (_ammo is not null)
        {
            _ammo.OnResourceUpdate += OnAmmoChanged;
        }

        IsShootingEnable = true;
    }

    protected override void OnDestroy()
    {
        if (_player is not null)
        {
            _player.OnCheckWhetherPlayerInZone -= SetGunOrAxeToPlayer;
            _player.OnCheckWhetherPlayerInZone -= OnZoneChanged;
        }

        if (_manager is not null)
        {
            _manager.OnAIDie -= RemoveAIFromList;
        }

        if (_ammo is not null)
        {
            _ammo.OnResourceUpdate -= OnAmmoChanged;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ai = other.SceneObject.GetComponent<AIActor>();
        if (ai == null || aiActorsInCollider.Contains(ai))
        {
            return;
        }

        aiActorsInCollider.Add(ai);
        if (canShoot)
        {
            SetActiveTargetRange(true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        var ai = other.SceneObject.GetComponent<AIActor>();
        if (ai != null)
        {
            RemoveAIFromList(ai);
        }
    }

    /// <summary>Each frame: pick the target and the weapon, then mirror the state into the animator.</summary>
    protected override void Update()
    {
        var area = PlayerTargetArea;
        if (!IsShootingEnable || area == null || area.aiActorsInCollider.Count == 0)
        {
            Stop();
            playerAnim?.SetBool("IsAttacking", false);
            return;
        }

        var range = canShoot && PlayerShooting != null ? PlayerShooting.AttackRange : PlayerAxeAttack?.AttackRange ?? 2f;
        var list = area.GetClosestAIInRange(range);
        closestAI = list?[0];
        var target = closestAI;
        if (target != null && !target.SceneObject.ActiveInHierarchy)
        {
            RemoveAIFromList(target);
            return;
        }

        if (target != null)
        {
            var m = Vector3.Distance(target.Transform.Position, Transform.Position);
            if (IsShootAnimActive)
            {
                SetGunOrAxeToPlayer(m < MeleeDistance);
            }

            IsAttacking = true;
            if (m < MeleeDistance || !canShoot)
            {
                if (!IsShootAnimActive)
                {
                    PlayerAxeAttack?.Attack(target);
                    isCloseAttack = true;
                }
            }
            else
            {
                playerCutter?.ToolObj?.SetActive(false);
                SetActiveTargetRange(true);
                isCloseAttack = false;
                area.AllAIsInRangeFollowsPlayer();
            }
        }
        else if (!IsShootAnimActive)
        {
            Stop();
        }

        playerAnim?.SetBool("IsAttacking", IsAttacking);
        playerAnim?.SetBool("isCloseAttack", isCloseAttack);
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        return denominator < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f)) * (180f / MathF.PI);
    }

    private void Stop()
    {
        IsAttacking = false;
        if (PlayerShooting != null)
        {
            PlayerShooting.isAttacking = false;
        }

        PlayerAxeAttack?.FinishAttack();
    }

    // A loop, not a predicate: a lambda reading the range would be made on every zombie leaving.
    private bool AnyWithin(float range)
    {
        var origin = Transform.Position;
        foreach (var a in aiActorsInCollider)
        {
            if (a != null && Vector3.DistanceSquared(a.Transform.Position, origin) < range)
            {
                return true;
            }
        }

        return false;
    }

    private void OnZoneChanged(bool isInZone) => SetActiveTargetRange(!isInZone);

    private void OnAmmoChanged()
    {
        if (_ammo is { ResourceAmount: 0 })
        {
            SetActiveTargetRange(false);
        }
    }
}
