using System.Numerics;
using Tolvane.Engine.Animation;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// The player's gun: the gun models in the hands, the selected gun, and the volley fired when the
/// shot animation's event asks for it (<see cref="Attack"/>). Sits on the attack object beside
/// <see cref="PlayerAttackController"/>. Main thread only.
/// </summary>
public class PlayerShooting : Behaviour
{
    /// <summary>Seconds between two light haptics of the gun at most.</summary>
    public const float HapticInterval = 0.1f;

    /// <summary>Name of the animator float that scales the shot animation.</summary>
    public const string ShootMultiplierParameter = "ShootMultiplyer";

    private static readonly int[] s_angles = [0, -15, 15, 30, -30, 45, -45];

    private float _attackRange = 144f;
    private float _shotRate = float.NaN;

    /// <summary>Squared reach of the gun (a zombie is in range when its squared distance is below it).</summary>
    public float AttackRange
    {
        get => _attackRange;
        set => _attackRange = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`AttackRange` must be finite and 0 or more.");
    }

    /// <summary>A volley was fired since the last stop.</summary>
    public bool isAttacking { get; set; }

    /// <summary>The guns in play, indexed by gun id (the upgrade registry's list).</summary>
    public List<GunData> GunDatas { get; } = [];

    /// <summary>The gun models in the hands, indexed by gun id.</summary>
    public List<Gun3DInfo> Gun3Ds { get; } = [];

    public GunData? currentGunData { get; private set; }

    /// <summary>The selected gun's model marker.</summary>
    public Gun3DInfo? currentGunInfo { get; private set; }

    /// <summary>The model of the gun in the hands, or null before a gun is bought.</summary>
    public SceneObject? currentGun3d { get; set; }

    /// <summary>The body that turns toward the target.</summary>
    public Transform? Character { get; set; }

    public Tween rotateToIdentityTween { get; private set; }

    public Animator? playerAnimator { get; private set; }

    /// <summary>The player's controller with the selected gun's shot clip in place of "wH_Shoot"; made on start.</summary>
    public AnimatorOverrideController? animatorOverrideController { get; private set; }

    /// <summary>Muzzle flash, moved to the muzzle and played on every volley.</summary>
    public ParticleSystem? ShootParticle { get; set; }

    /// <summary>Yaw offsets (degrees) of the projectiles of one volley, in firing order.</summary>
    public static IReadOnlyList<int> angles => s_angles;

    public ResourceData? ammoResourceData { get; private set; }

    /// <summary>Selects the saved gun (<see cref="DataManager.GunId"/>); nothing while no gun is owned. Does not show or hide models.</summary>
    public void SetGun()
    {
        var id = DataManager.GunId;
        if (id < 0 || id >= Guns.Count)
        {
            return;
        }

        currentGunData = Guns[id];
        currentGunInfo = id < Gun3Ds.Count ? Gun3Ds[id] : null;
        currentGun3d = currentGunInfo?.SceneObject;
        _shotRate = float.NaN;
        ApplyFireRate();
    }

    /// <summary>One volley at <paramref name="target"/> (the shot animation's event).</summary>
    public virtual void Attack(AIActor? target)
    {
        if (currentGunData is null)
        {
            return;
        }

        ApplyFireRate();
        isAttacking = true;
        currentGun3d?.SetActive(true);
        Fire(target);
    }

    public void FinishAttack() => isAttacking = false;

    public void RotateCharacterToClosestAI(AIActor ai)
    {
        ArgumentNullException.ThrowIfNull(ai);
        if (Character is null)
        {
            return;
        }

        rotateToIdentityTween.Kill();
        var to = ai.Transform.Position - Character.Position;
        if (to.LengthSquared() > 1e-10f)
        {
            Character.Rotation = Quaternion.Lerp(Character.Rotation, Rotation.LookRotation(to), Time.DeltaTime * 10f);
        }
    }

    public void RotateCharacterToIdentity()
    {
        if (Character is not null)
        {
            rotateToIdentityTween = Character.LocalRotateTo(Quaternion.Identity, 0.25f);
        }
    }

    /// <summary>
    /// Fires one volley: gun 0 one arrow without ammunition; other guns up to
    /// <see cref="GunData.AmmoCountPerShot"/> bullets, no more than the ammunition left (all of
    /// them and none used with the rewarded infinite ammunition).
    /// </summary>
    protected void Fire(AIActor? target)
    {
        var gun = currentGunData;
        if (gun is null)
        {
            return;
        }

        var infinite = GamePlayManager.Instance?.IsInfAmmoRwEnable ?? false;
        int count;
        BulletType kind;
        var usesAmmo = false;
        if (gun.Id != 0)
        {
            var ammo = ammoResourceData?.ResourceAmount ?? 0;
            count = infinite ? gun.AmmoCountPerShot : Math.Min(gun.AmmoCountPerShot, ammo);
            kind = BulletType.DefaultBullet;
            usesAmmo = !infinite;
        }
        else
        {
            count = 1;
            kind = BulletType.Arrow;
        }

        Shoot(target, count, kind, usesAmmo, gun);

        var muzzle = currentGunInfo?.FirePoint ?? currentGunInfo?.Transform;
        if (ShootParticle != null && muzzle != null)
        {
            ShootParticle.Transform.Position = muzzle.Position;
            var back = -(currentGunInfo!.Transform.Forward);
            if (back.LengthSquared() > 1e-10f)
            {
                ShootParticle.Transform.Rotation = Rotation.LookRotation(back);
            }

            ShootParticle.Play();
        }

        HapticManager.Instance?.GenerateHapticWithInterval(HapticManager.HapticType.LightImpact, HapticInterval);
    }

    /// <summary>The guns in play: the upgrade registry's when there is one, else this component's own list.</summary>
    private List<GunData> Guns => UpgradeManager.Instance is { GunDatas.Count: > 0 } upgrades ? upgrades.GunDatas : GunDatas;

    /// <summary>
    /// "ShootMultiplyer" follows the gun's fire rate, and the shot clip in place of "wH_Shoot" is the
    /// gun's own (or the player's) clip played that many times faster, its events kept in step.
    /// </summary>
    private void ApplyFireRate()
    {
        if (currentGunData is not { } gun)
        {
            return;
        }

        var rate = gun.GetCurrentFireRateAmount();
        playerAnimator?.SetFloat(ShootMultiplierParameter, rate);
        if (animatorOverrideController is null || rate == _shotRate || !(rate > 0f) || !float.IsFinite(rate))
        {
            return;
        }

        _shotRate = rate;
        var clip = gun.GunShootAnimClip ?? PlayerAnimator.ShotClip;
        var scaled = new AnimationClip(clip.Name, clip.Length / rate, clip.Loop);
        foreach (var e in clip.Events)
        {
            scaled.AddEvent(new AnimationEvent(e.Time / rate, e.FunctionName, e.Int, e.Float, e.String));
        }

        animatorOverrideController[PlayerAnimator.ShotClipName] = scaled;
    }

    protected override void Start()
    {
        ammoResourceData = ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo);
        playerAnimator = GetComponentInParent<PlayerActor>(includeInactive: true)?.animator ?? GetComponentInParent<Animator>(includeInactive: true);
        if (playerAnimator?.Controller is { } controller)
        {
            animatorOverrideController = new AnimatorOverrideController(controller);
            playerAnimator.Controller = animatorOverrideController;
        }

        foreach (var model in Gun3Ds)
        {
            model?.SceneObject.SetActive(false);
        }

        // A stored gun id past the guns of this scene then reads as no gun (a scene without guns sets no bound).
        if (Guns.Count > 0)
        {
            DataManager.GunCount = Guns.Count;
        }

        SetGun();
        DataManager.OnGunIdChanged += SetGun;
    }

    protected override void OnDestroy() => DataManager.OnGunIdChanged -= SetGun;

    private void Shoot(AIActor? target, int count, BulletType kind, bool usesAmmo, GunData gun)
    {
        var pool = BulletObjectPolling.Instance;
        if (pool == null)
        {
            return;
        }

        var muzzle = currentGunInfo?.FirePoint ?? currentGunInfo?.Transform ?? Transform;
        var toTarget = target != null ? target.Transform.Position - Transform.Position : Vector3.Zero;
        var baseDirection = target == null || gun.isAlwaysForward || toTarget.LengthSquared() < 1e-10f ? Transform.Forward : toTarget;
        var damage = gun.GetCurrentDamageAmount();
        for (var i = 0; i < count; i++)
        {
            var bullet = pool.GetBulletFromPool(kind);
            bullet.Transform.Position = muzzle.Position;
            var yaw = i < s_angles.Length ? s_angles[i] : 0;
            var direction = Vector3.Transform(baseDirection, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * (MathF.PI / 180f)));
            bullet.Fire(direction, damage, gun.knockbackPower, gun.knockbackPower > 0f);
            if (usesAmmo && ammoResourceData is not null)
            {
                ammoResourceData.ResourceAmount -= 1;
            }
        }
    }
}
