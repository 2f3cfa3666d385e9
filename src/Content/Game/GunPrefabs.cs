using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Game.Actors;

namespace Tolvane.Content.Game;

/// <summary>The guns of the game, their models in the survivor's hands, and the two projectile templates.</summary>
public static class GunPrefabs
{
    /// <summary>Where the gun models sit on the survivor (right hand, chest height).</summary>
    public static readonly Vector3 HandPosition = new(0.35f, 1.2f, 0.45f);

    private static readonly Lazy<IReadOnlyList<GunData>> s_guns = new(() => [.. GameData.Upgrades.Guns.Select(GameData.ToGunData)]);

    /// <summary>The guns of Data/upgrades.json in id order (gun 0 is the bow, which needs no ammunition); made once per process.</summary>
    public static IReadOnlyList<GunData> Guns => s_guns.Value;

    /// <summary>A yellow slug with a short trail.</summary>
    public static Prefab Bullet { get; } = Prefab.Of("Bullet", root => Projectile(root, BulletType.DefaultBullet, new Color(1f, 0.85f, 0.25f), new Vector3(0.12f, 0.12f, 0.35f)));

    /// <summary>A thin brown arrow with a pale trail.</summary>
    public static Prefab Arrow { get; } = Prefab.Of("Arrow", root => Projectile(root, BulletType.Arrow, new Color(0.55f, 0.38f, 0.2f), new Vector3(0.06f, 0.06f, 0.8f)));

    /// <summary>The projectile pool of the game scene with both templates.</summary>
    public static BulletObjectPolling AddPool()
    {
        var pool = new SceneObject("BulletObjectPolling");
        pool.SetActive(false);
        var polling = pool.AddComponent<BulletObjectPolling>();
        polling.BulletTemplate = Bullet;
        polling.ArrowTemplate = Arrow;
        pool.SetActive(true);
        return polling;
    }

    /// <summary>Gives <paramref name="shooting"/> the guns, one hidden model per gun in the survivor's hands and the muzzle flash.</summary>
    public static void Equip(SceneObject player, PlayerShooting shooting)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(shooting);
        shooting.GunDatas.AddRange(Guns);
        var colors = new[] { new Color(0.5f, 0.32f, 0.16f), new Color(0.25f, 0.25f, 0.28f), new Color(0.35f, 0.22f, 0.12f), new Color(0.18f, 0.2f, 0.18f) };
        var lengths = new[] { 0.2f, 0.45f, 0.8f, 1f };
        for (var id = 0; id < Guns.Count; id++)
        {
            var length = lengths[id % lengths.Length];
            var model = WorldPrefabs.Shape(player, "Gun" + id, PrimitiveShape.Box, colors[id % colors.Length], new Vector3(0.14f, 0.18f, length), HandPosition);
            var muzzle = WorldPrefabs.Child(model, "FirePoint", new Vector3(0f, 0f, (length / 2f) + 0.05f));
            var info = model.AddComponent<Gun3DInfo>();
            info.FirePoint = muzzle.Transform;
            model.SetActive(false);
            shooting.Gun3Ds.Add(info);
        }

        var flashObject = WorldPrefabs.Child(player, "ShootParticle", HandPosition);
        var flash = flashObject.AddComponent<ParticleSystem>();
        flash.PlayOnAwake = false;
        flash.Looping = false;
        flash.Duration = 0.1f;
        flash.RateOverTime = 0f;
        flash.AddBurst(0f, 6);
        flash.StartLifetime = (0.08f, 0.15f);
        flash.StartSpeed = (2f, 4f);
        flash.StartSize = (0.15f, 0.3f);
        flash.StartColor = new Color(1f, 0.8f, 0.35f);
        flash.ConeAngle = 20f;
        shooting.ShootParticle = flash;
    }

    private static void Projectile(SceneObject root, BulletType type, Color color, Vector3 size)
    {
        root.Layer = GameLayers.Projectile;
        var look = root.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Box;
        look.Size = size;
        look.Color = color;
        var trigger = root.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.15f;
        var body = root.AddComponent<Rigidbody>();
        body.UseGravity = false;
        var trailObject = WorldPrefabs.Child(root, "Trail", Vector3.Zero);
        var trail = trailObject.AddComponent<Trail>();
        trail.Lifetime = 0.15f;
        trail.StartWidth = 0.1f;
        trail.StartColor = color;
        trail.Emitting = false;
        root.AddComponent<Bullet>().BulletType = type;
    }
}
