/*
 * Passes the events of the player's animation clips on to the attack parts, so a volley, an axe
 * hit or a weapon hold falls at a set time in its clip. The handler names match the event names in
 * PlayerAnimator's clips, so renaming one means changing both. Start finds the parts; until then
 * the null checks turn the handlers that use them into no-ops.
 */
using Tolvane.Engine.Core;

namespace Tolvane.Game.Actors;

/// <summary>Receives the player's attack animation events (shots, axe hits, trails, haptics); on the player's object.</summary>
public sealed class PlayerAnimatorController : Behaviour
{
    public PlayerMovement? playerMovement { get; private set; }

    public PlayerCutter? playerCutter { get; private set; }

    public PlayerTool? playerTool { get; private set; }

    public PlayerAttackController? playerAttackController { get; private set; }

    public PlayerShooting? playerShooting { get; private set; }

    public void OnShootBulletEvent() => playerShooting?.Attack(playerAttackController?.closestAI);

    /// <summary>
    /// The shot clip sends 1 at its start and 0 at 0.9 s. In between, PlayerAttackController
    /// neither begins an axe attack nor stops for lack of a target in range.
    /// </summary>
    public void SetShootActive(int isActive)
    {
        if (playerAttackController != null)
        {
            playerAttackController.IsShootAnimActive = isActive == 1;
        }
    }

    /// <summary>The axe lands: every zombie in axe range takes the knockback.</summary>
    public void OnReactBackAIAnimEvent() => playerAttackController?.AxeHit();

    /// <summary>
    /// Comes 0.1 s into each swing; attacking without isCloseAttack changes nothing.
    /// </summary>
    public void OnActivateAxeAnimEvent()
    {
        if (playerAttackController == null)
        {
            return;
        }

        if (!playerAttackController.IsAttacking)
        {
            if (playerTool?.AxeTrail is { } trail)
            {
                trail.Emitting = false;
            }
        }
        else if (playerAttackController.isCloseAttack)
        {
            playerTool?.AxeTool?.SetActive(true);
            if (playerCutter?.AxeTrail is { } trail)
            {
                trail.Emitting = true;
            }
        }
    }

    public void OnDeactivateAxeAnimEvent()
    {
    }

    public void OnSetHaptic() => Screens.HapticManager.Instance?.GenerateHaptic(Screens.HapticManager.HapticType.MediumImpact);

    protected override void Start()
    {
        playerMovement = GetComponent<PlayerMovement>();
        playerCutter = GetComponent<PlayerCutter>();
        playerTool = GetComponent<PlayerTool>();
        // Inactive children count too, so a switched-off attack object is still found.
        playerAttackController = GetComponentInChildren<PlayerAttackController>(includeInactive: true);
        playerShooting = GetComponentInChildren<PlayerShooting>(includeInactive: true);
    }
}
