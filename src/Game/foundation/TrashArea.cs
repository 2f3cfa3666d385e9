using Tolvane.Engine.Core;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Actors;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Foundation;

/// <summary>
/// A trigger volume tagged "TrashArea": while the player stands still inside, the top carried item
/// is thrown in every 0.1 s of game time and its count drops by one.
/// </summary>
public sealed class TrashArea : Behaviour
{
    /// <summary>Seconds of game time that must pass between two throws.</summary>
    public const float ThrowInterval = 0.1f;

    public const float ThrowJumpPower = 7.5f;

    public const float ThrowJumpDuration = 0.5f;

    private Routine? _routine;

    public bool IsInTrashArea { get; private set; }

    public PlayerActor? playerActor { get; private set; }

    public PlayerMovement? playerMovement { get; private set; }

    public PlayerResourceHolder? playerResourceHolder { get; private set; }

    /// <summary>The player entered: starts the discarding (one routine at a time).</summary>
    public void GoToTrash()
    {
        ResolvePlayer();
        IsInTrashArea = true;
        if (_routine is { IsRunning: true })
        {
            return;
        }

        _routine = StartRoutine(Discard());
    }

    /// <summary>The player left; the discarding ends at its next step.</summary>
    public void ExitFromArea() => IsInTrashArea = false;

    protected override void Start() => ResolvePlayer();

    private void ResolvePlayer()
    {
        if (playerActor != null)
        {
            return;
        }

        playerActor = ActorManager.Instance?.Player;
        playerMovement = playerActor?.GetComponentInChildren<PlayerMovement>(includeInactive: true);
        playerResourceHolder = playerActor?.GetComponentInChildren<PlayerResourceHolder>(includeInactive: true);
    }

    /// <summary>
    /// Each frame, in order: end when the player left; skip the frame while the player walks;
    /// throw the top item when more than 0.1 s passed since the last throw (the first at once);
    /// end when nothing is left.
    /// </summary>
    private IEnumerator<Wait> Discard()
    {
        var lastThrow = float.NegativeInfinity;
        while (true)
        {
            if (!IsInTrashArea)
            {
                yield break;
            }

            if (playerMovement == null || !playerMovement.IsWalking)
            {
                if (Time.GameTime - lastThrow > ThrowInterval)
                {
                    lastThrow = Time.GameTime;
                    var entry = playerResourceHolder?.GetStackObjectinOrder();
                    if (entry is null)
                    {
                        yield break;
                    }

                    Throw(entry);
                    if (playerResourceHolder!.StackObjects.Count == 0)
                    {
                        yield break;
                    }
                }
            }

            yield return Wait.NextFrame;
        }
    }

    private void Throw(StackObjects entry)
    {
        if (ResourceManager.Instance?.GetResource(entry.CollectableObjectType) is { } resource)
        {
            resource.ResourceAmount -= 1;
        }

        var item = entry.ItemObject;
        if (item != null)
        {
            item.Transform.SetParent(null);
            item.Transform.JumpTo(Transform.Position, ThrowJumpPower, 1, ThrowJumpDuration).OnComplete(() =>
            {
                if (item != null)
                {
                    ResourcesObjectPooling.Instance?.AddObjectToPool(item);
                }
            });
        }

        HapticManager.Instance?.GenerateHaptic(HapticManager.HapticType.LightImpact);
    }
}
