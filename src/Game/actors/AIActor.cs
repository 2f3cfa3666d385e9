using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// A zombie's health, damage and death. Pooled: created once, shown and hidden by
/// <see cref="ActorManager"/>; each showing starts at full health. Main thread only.
/// </summary>
public sealed class AIActor : Actor
{
    /// <summary>Seconds the health bar takes to grow in after a spawn.</summary>
    public const float HealthBarGrowSeconds = 2f;

    private int _maxHealth = 100;

    /// <summary>Boss zombie: selects the pool and the enemy row.</summary>
    public bool IsBoss { get; set; }

    /// <summary>Raised at the end of <see cref="Die"/>; the zombie's movement stops on it.</summary>
    public event Action? OnDie;

    /// <summary>The point turret soldiers aim at.</summary>
    public Transform? ShootingPoint { get; set; }

    public Transform? LeftHitArm { get; set; }

    public Transform? RightHitArm { get; set; }

    /// <summary>Damage of one hand hit; set from the zone's enemy row.</summary>
    public int currentDamageAmount { get; set; } = 2;

    /// <summary>Index of the spawn area the zombie belongs to.</summary>
    public int SpawnPointIndex { get; set; }

    public AIDetection? aiDetection { get; private set; }

    /// <summary>The second, delayed fill behind the health bar's fill.</summary>
    public Image? WhiteHealthBarFill { get; set; }

    public override int maxHealth
    {
        get => _maxHealth;
        set
        {
            if (value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`maxHealth` of '{Name}' must be 0 or more, but is {value}.");
            }

            _maxHealth = value;
        }
    }

    public override bool IsActorInZone => aiDetection != null && aiDetection.IsZombieInZone;

    public bool isAtackingToPlayer => GetComponent<AIMovement>() is { isAttackinToPlayer: true };

    /// <summary>Health and damage from the first enemy row of the current zone level with this zombie's boss flag; the bar grows in over 2 s.</summary>
    public void Initialize()
    {
        var rows = ZoneManager.Instance?.ZoneEnemyDataList;
        var level = DataManager.ZoneLevel;
        if (rows is not null && level >= 0 && level < rows.Count)
        {
            var row = rows[level].EnemySpawnInfoList.Find(r => r.IsBoss == IsBoss);
            if (row is not null)
            {
                currentDamageAmount = row.Damage;
                _maxHealth = row.Health;
            }
        }

        health = maxHealth;
        SetFills(1f);
        if (HealthBar != null)
        {
            HealthBar.Transform.LocalScale = Vector3.Zero;
            HealthBar.Transform.ScaleTo(1f, HealthBarGrowSeconds);
        }
    }

    /// <summary>A hand hit of the attack animation: the player takes the damage at that hand while the zombie attacks.</summary>
    public void OnAIAttackWithAnimation(bool isLeft)
    {
        var player = ActorManager.Instance?.Player;
        if (!isAtackingToPlayer || player == null)
        {
            return;
        }

        var arm = isLeft ? LeftHitArm : RightHitArm;
        player.TakeDamage(currentDamageAmount, arm != null ? arm.Position : Transform.Position);
    }

    /// <summary>Every collider of the zombie and its children on or off.</summary>
    public void ActivateAllColliders(bool isActive)
    {
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = isActive;
        }
    }

    /// <summary>The base hit (bar in 0.25 s, death at its end), then the white strip follows 0.25 s later.</summary>
    public override void TakeDamage(int damage, Vector3 hitPoint)
    {
        if (IsDead)
        {
            return;
        }

        base.TakeDamage(damage, hitPoint);
        if (WhiteHealthBarFill != null)
        {
            WhiteHealthBarFill.FillTo(maxHealth > 0 ? health / maxHealth : 0f, HealthBarSeconds).SetDelay(HealthBarSeconds);
        }
    }

    /// <summary>Order: the base step, colliders off, the manager's death handling, then <see cref="OnDie"/>.</summary>
    public override void Die()
    {
        base.Die();
        ActivateAllColliders(false);
        ActorManager.Instance?.AIDie(this);
        OnDie?.Invoke();
    }

    protected override void Awake()
    {
        base.Awake();
        if (animator is { HasController: false })
        {
            animator.Controller = ZombieAnimator.Controller;
        }

        aiDetection = GetComponentInChildren<AIDetection>(includeInactive: true);
        if (HealthBar != null)
        {
            HealthBar.Transform.LocalScale = Vector3.Zero;
        }

        currentDamageAmount = 2;
    }

    /// <summary>Each showing by the pool: bar shown, full health, colliders on, alive.</summary>
    protected override void OnEnable()
    {
        HealthBar?.SetActive(true);
        health = maxHealth;
        SetFills(1f);
        ActivateAllColliders(true);
        IsDead = false;
    }

    private void SetFills(float value)
    {
        SetBarValue(value);
        if (WhiteHealthBarFill != null)
        {
            WhiteHealthBarFill.FillAmount = value;
        }
    }
}
