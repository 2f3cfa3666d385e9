using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// A health-bearing actor: the base of zombies and the player. Health is fractional and kept within
/// 0..<see cref="maxHealth"/>; <see cref="Die"/> runs once. Main thread only.
/// </summary>
public abstract class Actor : Behaviour
{
    /// <summary>Seconds the health bar takes to show a hit.</summary>
    public const float HealthBarSeconds = 0.25f;

    private int _maxHealth = 100;
    private float _health = 100f;

    /// <summary>The actor's animator; at creation the first one among the children when the scene set none.</summary>
    public Animator? animator { get; set; }

    public bool IsDead { get; protected set; }

    /// <summary>Raised by <see cref="DeactivateMovement"/> with its idle flag.</summary>
    public event Action<bool>? OnDisableMovement;

    /// <summary>Raised by <see cref="ActivateMovement"/>.</summary>
    public event Action? OnEnableMovement;

    public virtual int maxHealth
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

    /// <summary>Current health, clamped to 0..<see cref="maxHealth"/>.</summary>
    public virtual float health
    {
        get => _health;
        set
        {
            if (float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"`health` of '{Name}' must be a number.");
            }

            _health = Math.Clamp(value, 0f, maxHealth);
        }
    }

    public virtual bool IsActorInZone => true;

    /// <summary>Seconds a hit effect lives.</summary>
    public const float BloodSeconds = 3f;

    /// <summary>The hit effect, made at the hit point under the particle manager; null for none.</summary>
    public Prefab? BloodParticleTemplate { get; set; }

    /// <summary>The health bar's object, shown while the actor lives; null for none.</summary>
    public SceneObject? HealthBar { get; set; }

    /// <summary>The health bar's fill, 0..1.</summary>
    public Image? HealthBarFill { get; set; }

    /// <summary>The fill shown by the health bar (kept even without a bar), 0..1.</summary>
    public float HealthBarValue { get; private set; } = 1f;

    /// <summary>
    /// Lowers health by <paramref name="damage"/> and tweens the bar to the new share in 0.25 s.
    /// Every hit's tween runs to its end and the first to end with health at 0 kills, so the actor
    /// dies 0.25 s after the killing hit whatever hits follow, and never twice.
    /// </summary>
    public virtual void TakeDamage(int damage, Vector3 hitPoint)
    {
        if (IsDead)
        {
            return;
        }

        health -= damage;
        SpawnBlood(hitPoint);
        TweenBarToHealth();
    }

    /// <summary>The bar's tween to the current share; its end kills the actor when health is at 0.</summary>
    private void TweenBarToHealth()
    {
        var share = maxHealth > 0 ? health / maxHealth : 0f;
        TweenBar(share);
    }

    /// <summary>Dead flag, trigger "Death", movement stopped.</summary>
    public virtual void Die()
    {
        IsDead = true;
        animator?.SetTrigger("Death");
        HealthBar?.SetActive(false);
        DeactivateMovement(false);
    }

    /// <summary>The hit effect at <paramref name="hitPoint"/> under the particle manager, gone after 3 s (its copy goes back to the effect pool).</summary>
    protected void SpawnBlood(Vector3 hitPoint)
    {
        if (BloodParticleTemplate is not null)
        {
            EffectPool.Current.Play(BloodParticleTemplate, hitPoint, Quaternion.Identity, ParticleManager.Instance?.Transform, BloodSeconds);
        }
    }

    /// <summary>
    /// The bar to <paramref name="share"/> in 0.25 s; when it gets there with health at 0 and the actor
    /// not dead yet, the actor dies. Static accessors, so a hit makes no closures.
    /// </summary>
    protected Tween TweenBar(float share) =>
        Tweens.To(this, static a => ((Actor)a).HealthBarValue, static (a, v) => ((Actor)a).SetBarValue(v), share, HealthBarSeconds)
            .OnComplete(static a => ((Actor)a).DieIfSpent(), this);

    private void DieIfSpent()
    {
        if (health <= 0f && !IsDead)
        {
            Die();
        }
    }

    /// <summary>Shows <paramref name="value"/> (0..1) on the bar.</summary>
    protected void SetBarValue(float value)
    {
        HealthBarValue = Math.Clamp(value, 0f, 1f);
        if (HealthBarFill is not null)
        {
            HealthBarFill.FillAmount = HealthBarValue;
        }
    }

    public virtual void DeactivateMovement(bool willBeIdle) => OnDisableMovement?.Invoke(willBeIdle);

    public virtual void ActivateMovement() => OnEnableMovement?.Invoke();

    protected override void Awake() => animator ??= GetComponentInChildren<Animator>();
}
