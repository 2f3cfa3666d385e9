using Tolvane.Engine.Core;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>Switches the player's melee state: cuttables off and the axe in the hands while it lasts.</summary>
public sealed class PlayerAxeAttack : Behaviour
{
    /// <summary>Seconds after an attack before the gun comes back in the hands.</summary>
    public const float FinishSeconds = 0.25f;

    private float _attackRange = 2f;
    private Action? _showGunAgain;

    public PlayerActor? playerActor { get; private set; }

    public PlayerCutter? playerCutter { get; private set; }

    public PlayerMovement? playerMovement { get; private set; }

    public PlayerTool? playerTool { get; private set; }

    public PlayerShooting? playerShooting { get; private set; }

    public bool isAttacking { get; private set; }

    /// <summary>Squared reach of the axe: 2 reaches about 1.41 units.</summary>
    public float AttackRange
    {
        get => _attackRange;
        set => _attackRange = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`AttackRange` must be finite and 0 or more.");
    }

    /// <summary>Starts melee: the cuttables stop reacting so no cut can start, the axe is shown.</summary>
    public void Attack(AIActor? target)
    {
        if (!isAttacking)
        {
            EnvironmentManager.Instance?.SetAllTreeDetectable(false);
        }

        playerActor?.animator?.SetBool("IsCutting", false);
        playerTool?.AxeTool?.SetActive(true);
        isAttacking = true;
    }

    /// <summary>Ends melee; 0.25 s later the gun comes back outside zones.</summary>
    public void FinishAttack()
    {
        if (!isAttacking)
        {
            return;
        }

        // A delayed call from the engine's free list: melee ends every few frames in a fight.
        if (InvokeLater(_showGunAgain ??= ShowGunAgain, FinishSeconds))
        {
            isAttacking = false;
            if (playerCutter?.AxeTrail is { } trail)
            {
                trail.Emitting = false;
            }
        }

        EnvironmentManager.Instance?.SetAllTreeDetectable(true);
    }

    protected override void Start()
    {
        playerActor = GetComponentInParent<PlayerActor>(includeInactive: true);
        playerCutter = GetComponentInParent<PlayerCutter>(includeInactive: true);
        playerMovement = GetComponentInParent<PlayerMovement>(includeInactive: true);
        playerTool = GetComponentInParent<PlayerTool>(includeInactive: true);
        playerShooting = GetComponent<PlayerShooting>();
        _showGunAgain ??= ShowGunAgain;
    }

    private void ShowGunAgain()
    {
        if (playerActor != null && playerActor.IsActorInZone)
        {
            return;
        }

        if (playerShooting?.currentGun3d is { } gun)
        {
            gun.SetActive(true);
            playerTool?.AxeTool?.SetActive(false);
        }
        else
        {
            playerTool?.AxeTool?.SetActive(true);
        }
    }
}
