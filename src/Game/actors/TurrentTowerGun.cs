using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>
/// The tower gun: a fixed gun whose trigger volume lists the zombies inside it; it fires a bullet at
/// the nearest of them at a steady interval, faster while the stored tutorial flag is unset. Sits on
/// the object of its trigger collider. Main thread only.
/// </summary>
public sealed class TurrentTowerGun : Behaviour
{
    /// <summary>The tag of a zombie's body.</summary>
    public const string AITag = "AI";

    /// <summary>Damage of one shot.</summary>
    public const int ShotDamage = 25;

    /// <summary>Push distance of a shot that leaves the zombie alive (the gun does not push).</summary>
    public const float ShotKnockbackPower = 2.3f;

    private float _fireRate = 1f;
    private float _tutorialFireRate = 0.25f;
    private ActorManager? _actors;

    /// <summary>The barrel, turned to look at the target on each shot.</summary>
    public Transform? Gun { get; set; }

    /// <summary>The muzzle: bullets start here and fly along its forward axis.</summary>
    public Transform? FirePoint { get; set; }

    /// <summary>Seconds between shots once <see cref="DataManager.TutorialCompleted"/> is set; above 0.</summary>
    public float fireRate
    {
        get => _fireRate;
        set => _fireRate = Positive(value, nameof(fireRate));
    }

    /// <summary>Seconds between shots while <see cref="DataManager.TutorialCompleted"/> is not set; above 0.</summary>
    public float tutorialFireRate
    {
        get => _tutorialFireRate;
        set => _tutorialFireRate = Positive(value, nameof(tutorialFireRate));
    }

    /// <summary>Game time of the next allowed shot.</summary>
    public float fireRateTimer { get; private set; }

    /// <summary>The zombies inside the trigger, in the order they came in.</summary>
    public List<AIActor> aIActorsOnShootingArea { get; } = [];

    /// <summary>Shots fired since start (what a player sees as tracers).</summary>
    public int ShotCount { get; private set; }

    public bool canShoot => aIActorsOnShootingArea.Count > 0;

    /// <summary>The interval in force: the flag is read at each use.</summary>
    public float Interval => DataManager.TutorialCompleted ? fireRate : tutorialFireRate;

    /// <summary>
    /// One shot at the zombie of the list nearest the gun's object (the earlier one on equal distance): the
    /// barrel looks at its shooting point and a bullet leaves the muzzle along the muzzle's forward.
    /// </summary>
    public void Fire()
    {
        var target = Nearest();
        if (target == null)
        {
            return;
        }

        Gun?.LookAt(target.ShootingPoint != null ? target.ShootingPoint.Position : target.Transform.Position);
        if (BulletObjectPolling.Instance is not { } pool)
        {
            return;
        }

        var muzzle = FirePoint ?? Gun ?? Transform;
        var bullet = pool.GetBulletFromPool(BulletType.DefaultBullet);
        bullet.Transform.Position = muzzle.Position;
        bullet.Fire(muzzle.Forward, ShotDamage, ShotKnockbackPower, isReactBulletBack: false);
        ShotCount++;
    }

    public void RemoveDeathAIFromList(AIActor actor) => aIActorsOnShootingArea.Remove(actor);

    /// <summary>Nothing happens while the tutorial runs here: the gun only fires faster.</summary>
    public void TutorialRoutine()
    {
    }

    protected override void Start()
    {
        _actors = ActorManager.Instance;
        if (_actors != null)
        {
            _actors.OnAIDie += RemoveDeathAIFromList;
        }

        fireRateTimer = Time.GameTime + Interval;
    }

    /// <summary>A zombie in the volume after a quiet spell is shot in the frame it is seen.</summary>
    protected override void Update()
    {
        DropHidden();
        if (canShoot && Time.GameTime >= fireRateTimer)
        {
            Fire();
            fireRateTimer = Time.GameTime + Interval;
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag == AITag && other.SceneObject.GetComponent<AIActor>() is { } zombie && !aIActorsOnShootingArea.Contains(zombie))
        {
            aIActorsOnShootingArea.Add(zombie);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == AITag && other.SceneObject.GetComponent<AIActor>() is { } zombie)
        {
            aIActorsOnShootingArea.Remove(zombie);
        }
    }

    protected override void OnDestroy()
    {
        if (_actors != null)
        {
            _actors.OnAIDie -= RemoveDeathAIFromList;
            _actors = null;
        }
    }

    private static float Positive(float value, string name) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be a finite number of seconds above 0, but is {value}.");

    /// <summary>
    /// A zombie sent back to its pool without dying (a zone closing its spawn areas) leaves no exit
    /// and raises no death: without this the gun would go on firing at the spot it vanished from.
    /// </summary>
    private void DropHidden() =>
        aIActorsOnShootingArea.RemoveAll(z => z == null || z.IsDead || !z.SceneObject.ActiveInHierarchy);

    private AIActor? Nearest()
    {
        var from = Transform.Position;
        AIActor? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var zombie in aIActorsOnShootingArea)
        {
            var d = Vector3.Distance(zombie.Transform.Position, from);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = zombie;
            }
        }

        return best;
    }
}
