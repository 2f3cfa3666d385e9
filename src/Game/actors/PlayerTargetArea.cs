using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Actors;

/// <summary>The player's targeting trigger: keeps the zombies inside it and picks the nearest ones in range.</summary>
public sealed class PlayerTargetArea : Behaviour
{
    private readonly List<AIActor> _inRange = [];

    public List<AIActor> aiActorsInCollider { get; } = [];

    /// <summary>The last query's result, nearest first.</summary>
    public IReadOnlyList<AIActor> aiActorsInRange => _inRange;

    public PlayerShooting? playerShooting { get; internal set; }

    public PlayerAxeAttack? playerAxeAttack { get; internal set; }

    public PlayerAttackController? playerAttackController { get; internal set; }

    /// <summary>
    /// Zombies of the trigger list within the squared <paramref name="range"/>, alive and shown, and
    /// standing in a zone when the player does; nearest first (ties keep list order); null for none.
    /// </summary>
    public List<AIActor>? GetClosestAIInRange(float range)
    {
        _inRange.Clear();
        var player = playerAttackController?.Player;
        var playerInZone = player != null && player.IsActorInZone;
        var origin = Transform.Position;
        foreach (var ai in aiActorsInCollider)
        {
            if (ai == null || ai.IsDead || !ai.SceneObject.ActiveInHierarchy || (playerInZone && !ai.IsActorInZone))
            {
                continue;
            }

            if (Vector3.DistanceSquared(ai.Transform.Position, origin) < range)
            {
                _inRange.Add(ai);
            }
        }

        if (_inRange.Count == 0)
        {
            return null;
        }

        // A stable sort: equal distances keep list order.
        var sorted = _inRange.Select((ai, i) => (ai, i, d: Vector3.DistanceSquared(ai.Transform.Position, origin)))
            .OrderBy(e => e.d).ThenBy(e => e.i).Select(e => e.ai).ToList();
        _inRange.Clear();
        _inRange.AddRange(sorted);
        return sorted;
    }

    /// <summary>A shot wakes every zombie in range that is not yet after the player.</summary>
    public void AllAIsInRangeFollowsPlayer()
    {
        foreach (var ai in _inRange)
        {
            var movement = ai.GetComponent<AIMovement>();
            if (movement != null && !movement.isAttackinToPlayer && !movement.isFollowingPlayer && !ai.IsDead)
            {
                movement.FollowThePlayer();
            }
        }
    }

    public void RemoveAIFromList(AIActor ai)
    {
        aiActorsInCollider.Remove(ai);
        playerAttackController?.ClearFlagsOutOfRange();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var ai = other.SceneObject.GetComponent<AIActor>();
        if (ai != null && !aiActorsInCollider.Contains(ai))
        {
            aiActorsInCollider.Add(ai);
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
}
