using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;

namespace Tolvane.Game.Actors;

/// <summary>The player's targeting trigger: keeps the zombies inside it and picks the nearest ones in range.</summary>
public sealed class PlayerTargetArea : Behaviour
{
    /// <summary>Zombies the lists hold before they grow (more than three batches of both pools), so a crowded fight allocates nothing.</summary>
    internal const int CrowdCapacity = 512;

    private readonly List<AIActor> _inRange = new(CrowdCapacity);
    private ulong[] _keys = new ulong[CrowdCapacity];
    private AIActor[] _sorted = new AIActor[CrowdCapacity];

    // The runtime makes its key-and-item sort helper at the first such sort: made with the type, not in the first fight.
    static PlayerTargetArea() => Array.Sort(new ulong[2], new AIActor[2]);

    public List<AIActor> aiActorsInCollider { get; } = new(CrowdCapacity);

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

        // A stable sort without allocating: keys of (distance bits, list index); squared
        // distances are never negative, so their bits order as the floats do.
        var count = _inRange.Count;
        if (_keys.Length < count)
        {
            _keys = new ulong[Math.Max(count, _keys.Length * 2)];
            _sorted = new AIActor[_keys.Length];
        }

        for (var i = 0; i < count; i++)
        {
            var d = Vector3.DistanceSquared(_inRange[i].Transform.Position, origin);
            _keys[i] = ((ulong)BitConverter.SingleToUInt32Bits(d) << 32) | (uint)i;
            _sorted[i] = _inRange[i];
        }

        Array.Sort(_keys, _sorted, 0, count);
        for (var i = 0; i < count; i++)
        {
            _inRange[i] = _sorted[i];
        }

        Array.Clear(_sorted, 0, count);
        return _inRange;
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
