using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Timing;
using Tolvane.Game.Foundation;

namespace Tolvane.Game.Actors;

/// <summary>The two projectile kinds; guns other than gun 0 fire bullets.</summary>
public enum BulletType
{
    DefaultBullet = 0,
    Arrow = 1,
}

/// <summary>
/// A pooled projectile: a dynamic body with a trigger. A hit is an enter of a zombie's "AI" collider
/// on this trigger. It returns to <see cref="BulletObjectPolling"/> on a hit that leaves the zombie
/// alive, else 4 s after firing. Main thread only.
/// </summary>
public sealed class Bullet : Behaviour
{
    /// <summary>Seconds of game time a projectile flies before it goes back to the pool.</summary>
    public const float LifeSeconds = 4f;

    /// <summary>Height (units) above the zombie's position where the hit lands.</summary>
    public const float HitHeight = 5f;

    private float _bulletSpeed = 50f;

    // Game time at which a flying projectile goes back to the pool; NaN while it is not flying. A
    // clock rather than a routine, so firing makes no garbage.
    private double _returnAt = double.NaN;

    public BulletType BulletType { get; set; }

    /// <summary>Speed in units per second given as an impulse on firing.</summary>
    public float BulletSpeed
    {
        get => _bulletSpeed;
        set => _bulletSpeed = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`BulletSpeed` must be finite and above 0.");
    }

    public int damage { get; private set; }

    public Rigidbody? rb { get; private set; }

    /// <summary>A zombie that survives the hit is pushed back.</summary>
    public bool isReactBulletBack { get; private set; }

    public float knockbackPower { get; private set; }

    public Trail? bulletTrail { get; private set; }

    /// <summary>Sends the projectile off along <paramref name="direction"/> and starts its return timer.</summary>
    public void Fire(Vector3 direction, int damage, float knockbackPower, bool isReactBulletBack)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(direction.Z))
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "The direction must be finite.");
        }

        this.damage = damage;
        this.knockbackPower = knockbackPower;
        this.isReactBulletBack = isReactBulletBack;
        var length = direction.Length();
        var forward = length > 1e-6f ? direction / length : Transform.Forward;
        Transform.Forward = forward;
        rb ??= GetComponent<Rigidbody>();
        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AddForce(forward * BulletSpeed, ForceMode.Impulse);
        }

        if (bulletTrail != null)
        {
            bulletTrail.Clear();
            bulletTrail.Emitting = true;
        }

        _returnAt = Time.GameTime + LifeSeconds;
    }

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        bulletTrail = GetComponentInChildren<Trail>(includeInactive: true);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("AI"))
        {
            return;
        }

        var ai = other.SceneObject.GetComponent<AIActor>() ?? other.SceneObject.GetComponentInParent<AIActor>();
        if (ai == null || ai.IsDead)
        {
            return;
        }

        ai.TakeDamage(damage, ai.Transform.Position + (HitHeight * Vector3.UnitY));

        // A killing hit lets the projectile fly on into whatever stands behind.
        if (ai.health <= 0f)
        {
            return;
        }

        // The push runs from the player to the zombie whoever fired, so the mini-gun's shots push away from the player too.
        if (isReactBulletBack)
        {
            var player = ActorManager.Instance?.Player;
            var movement = ai.GetComponent<AIMovement>();
            if (player != null && movement != null)
            {
                movement.ReactBulletBack(player.Transform, knockbackPower);
            }
        }

        BackToPool();
    }

    protected override void Update()
    {
        if (Time.GameTime >= _returnAt)
        {
            BackToPool();
        }
    }

    // Hidden before its time (pooled, or its holder hidden): as a routine would, the timer ends.
    protected override void OnDisable() => _returnAt = double.NaN;

    private void BackToPool()
    {
        _returnAt = double.NaN;
        if (bulletTrail != null)
        {
            bulletTrail.Emitting = false;
        }

        if (rb != null)
        {
            rb.Velocity = Vector3.Zero;
        }

        var pool = BulletObjectPolling.Instance;
        if (pool != null)
        {
            pool.AddToPool(this);
        }
        else
        {
            SceneObject.SetActive(false);
        }
    }
}

/// <summary>
/// The one pool of projectiles of the player's guns, the tower gun, the soldiers and the mini-gun:
/// bullets and arrows in one list, made in batches of <see cref="initialSpawnAmount"/> of each kind.
/// </summary>
public sealed class BulletObjectPolling : Behaviour
{
    private static readonly RuntimeSlot<BulletObjectPolling> s_instance = new();

    private int _initialSpawnAmount = 100;

    public static BulletObjectPolling? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    public Prefab? ArrowTemplate { get; set; }

    public Prefab? BulletTemplate { get; set; }

    /// <summary>Projectiles of each kind per batch.</summary>
    public int initialSpawnAmount
    {
        get => _initialSpawnAmount;
        set => _initialSpawnAmount = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`initialSpawnAmount` must be above 0.");
    }

    /// <summary>Inactive projectiles of both kinds, oldest first.</summary>
    public List<Bullet> bulletsInPool { get; } = [];

    /// <summary>The first pooled projectile of <paramref name="type"/>, taken out and shown; a new batch is made first when none is left.</summary>
    public Bullet GetBulletFromPool(BulletType type)
    {
        var index = IndexOf(type);
        if (index < 0)
        {
            CreateBatch();
            index = IndexOf(type);
            if (index < 0)
            {
                throw new InvalidOperationException($"The projectile pool has no template for {type}.");
            }
        }

        var bullet = bulletsInPool[index];
        bulletsInPool.RemoveAt(index);
        bullet.SceneObject.SetActive(true);
        return bullet;
    }

    // A loop rather than a predicate: a lambda over the type would be made on every shot.
    private int IndexOf(BulletType type)
    {
        for (var i = 0; i < bulletsInPool.Count; i++)
        {
            if (bulletsInPool[i] is { } b && b.BulletType == type)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Hides <paramref name="bullet"/>, puts it under the pool and appends it.</summary>
    public void AddToPool(Bullet bullet)
    {
        ArgumentNullException.ThrowIfNull(bullet);
        bullet.SceneObject.SetActive(false);
        bullet.Transform.SetParent(Transform, keepWorldPose: true);
        if (!bulletsInPool.Contains(bullet))
        {
            bulletsInPool.Add(bullet);
        }
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Destroy(this);
            return;
        }

        Instance = this;
        CreateBatch();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private void CreateBatch()
    {
        Spawn(BulletTemplate, BulletType.DefaultBullet);
        Spawn(ArrowTemplate, BulletType.Arrow);
    }

    private void Spawn(Prefab? template, BulletType type)
    {
        if (template is null)
        {
            return;
        }

        for (var i = 0; i < initialSpawnAmount; i++)
        {
            var obj = Instantiate(template, Transform);
            obj.SetActive(false);
            var bullet = obj.GetComponent<Bullet>() ?? obj.AddComponent<Bullet>();
            bullet.BulletType = type;
            bulletsInPool.Add(bullet);
        }
    }
}
