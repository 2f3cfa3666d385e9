using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>The player's gun: its range, its attack flag and its model; the guns' step fires the volleys.</summary>
public class PlayerShooting : Behaviour
{
    private float _attackRange = 144f;

    /// <summary>Squared reach of the gun (a zombie is in range when its squared distance is below it).</summary>
    public float AttackRange
    {
        get => _attackRange;
        set => _attackRange = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`AttackRange` must be finite and 0 or more.");
    }

    public bool isAttacking { get; set; }

    /// <summary>The model of the gun in the hands, or null before a gun is bought.</summary>
    public SceneObject? currentGun3d { get; set; }

    /// <summary>One volley at <paramref name="target"/>.</summary>
    public virtual void Attack(AIActor? target)
    {
    }
}
