using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>
/// A health-bearing actor: the base of zombies and the player. Health is fractional and kept within
/// 0..<see cref="maxHealth"/>; <see cref="Die"/> runs once. Main thread only.
/// </summary>
public abstract class Actor : Behaviour
{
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

            _health = Math.Clamp(value, 0f, _maxHealth);
        }
    }

    public virtual bool IsActorInZone => true;

    /// <summary>Lowers health by <paramref name="damage"/>; at 0 the actor dies (once).</summary>
    public virtual void TakeDamage(int damage, Vector3 hitPoint)
    {
        if (IsDead)
        {
            return;
        }

        health -= damage;
        if (health <= 0f)
        {
            Die();
        }
    }

    /// <summary>Dead flag, trigger "Death", movement stopped.</summary>
    public virtual void Die()
    {
        IsDead = true;
        animator?.SetTrigger("Death");
        DeactivateMovement(false);
    }

    public virtual void DeactivateMovement(bool willBeIdle) => OnDisableMovement?.Invoke(willBeIdle);

    public virtual void ActivateMovement() => OnEnableMovement?.Invoke();

    protected override void Awake() => animator ??= GetComponentInChildren<Animator>();
}
