using System.Numerics;
using DwelmTools;
using Tolvane.Engine.Core;
using Tolvane.Engine.Effects;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Base;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Actors;

/// <summary>
/// The mounted mini-gun in the mini-gun building. Standing still on its pad for 0.75 s switches the
/// view to the gun's own camera; from then a finger dragged over the screen aims it, and while the
/// finger is down it fires a volley every 0.1 s from one barrel per building level (one to three),
/// spending one ammunition per volley. The mini-gun screen's close button leaves it. One per scene:
/// a second copy destroys its own object. Sits on the object of the pad's trigger. Main thread only.
/// </summary>
public sealed class MiniGunController : Behaviour
{
    /// <summary>Damage of one bullet.</summary>
    public const int BulletDamage = 20;

    /// <summary>Push distance of a hit that leaves the zombie alive.</summary>
    public const float BulletKnockbackPower = 2.3f;

    /// <summary>Length (units) of the aiming ray.</summary>
    public const float AimRayLength = 200f;

    /// <summary>Height (units) above the first muzzle where the aiming ray starts.</summary>
    public const float AimRayLift = 0.16f;

    /// <summary>Seconds the shaking part takes to move back (and forth again) while firing.</summary>
    public const float ShakeSeconds = 0.05f;

    private static readonly RuntimeSlot<MiniGunController> s_instance = new();

    private readonly PadFill _pad;
    private float _fireSpeed = 0.1f;
    private TouchManager? _touches;
    private bool _subscribed;
    private int _shownBarrels = -1;

    public MiniGunController() => _pad = new PadFill(this, EnterMiniGun);

    public static MiniGunController? Instance
    {
        get => s_instance.Current;
        private set => s_instance.Current = value;
    }

    /// <summary>The aiming ray hits a zombie (the cross-hair turns red, the haptics are stronger).</summary>
    public bool IsHittingZombie { get; private set; }

    /// <summary>Aiming and firing are live: set by the first touch with ammunition, cleared on exit.</summary>
    public bool IsMiniGunActive { get; private set; }

    /// <summary>A finger is down and ammunition is there.</summary>
    public bool isFiring { get; private set; }

    /// <summary>Seconds between volleys; above 0.</summary>
    public float fireSpeed
    {
        get => _fireSpeed;
        set => _fireSpeed = float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`fireSpeed` must be a finite number of seconds above 0.");
    }

    /// <summary>Game time of the last volley.</summary>
    public float lastTimeStamp { get; private set; }

    /// <summary>How fast the gun follows its aim: the share of the turn made per second.</summary>
    public float RotateSensitivty { get; set; } = 10f;

    /// <summary>Degrees of aim per pixel of finger movement.</summary>
    public float RotateSpeed { get; set; } = 0.2f;

    /// <summary>Limits of the pitch (degrees; lower looks up).</summary>
    public float RotMinX { get; set; } = -20f;

    public float RotMaxX { get; set; } = 8f;

    /// <summary>Limits of the yaw (degrees of world heading).</summary>
    public float RotMinY { get; set; } = -75f;

    public float RotMaxY { get; set; } = 75f;

    /// <summary>Rest local position of the shaking part, taken at creation.</summary>
    public Vector3 shakeStartPosition { get; private set; }

    /// <summary>The aim: target Euler angles (pitch, yaw, roll) of the gun. Kept after an exit.</summary>
    public Vector3 gunRot { get; private set; }

    /// <summary>The gun's world rotation at creation; an exit puts it back.</summary>
    public Quaternion initialRot { get; private set; }

    /// <summary>The barrels' muzzles, in barrel order.</summary>
    public List<Transform> BulletSpawnPointList { get; } = [];

    /// <summary>The point the cross-hair shows.</summary>
    public Transform? CrossPoint { get; set; }

    /// <summary>The spent-shell effect, shown while firing.</summary>
    public SceneObject? BulletShell { get; set; }

    public BulletObjectPolling? bulletPool { get; private set; }

    /// <summary>The barrel cluster: the first among the children, taken at creation.</summary>
    public GunTurnablePart? turnablePart { get; private set; }

    /// <summary>The part that shakes along its local Z while firing.</summary>
    public Transform? shakePart { get; set; }

    /// <summary>Shake distance (units) along local Z.</summary>
    public float shakeStrength { get; set; } = 0.08f;

    public Tween shakeTween { get; private set; }

    /// <summary>The gun's camera; published as <see cref="GamePlayManager.FPSCamera"/> on start.</summary>
    public Camera? FPSCamera { get; set; }

    /// <summary>Muzzle flash per barrel, in muzzle order.</summary>
    public List<ParticleSystem> FireParticleList { get; } = [];

    /// <summary>The barrels' looks, in muzzle order: those past the building's level stay hidden.</summary>
    public List<SceneObject> BarrelLooks { get; } = [];

    /// <summary>The pad's radial bar.</summary>
    public Image? FillImage
    {
        get => _pad.FillImage;
        set => _pad.FillImage = value;
    }

    /// <summary>Layer mask of the zombies' bodies, for the aiming ray.</summary>
    public int ZombieLayer { get; set; } = PhysicsWorld.AllLayers;

    public ResourceData? ammoResourceData { get; private set; }

    /// <summary>2 - the building's level: the number of barrels left idle.</summary>
    public int levelIndex { get; private set; }

    /// <summary>The building: the first buildable object on the gun or its parents, taken on start.</summary>
    public UnlockableObjectBase? objectBase { get; private set; }

    /// <summary>Where the player stands while using the gun.</summary>
    public Transform? PlayerStayPoint { get; set; }

    public bool isPlayerInArea => _pad.isPlayerInArea;

    /// <summary>The view is the gun's: from <see cref="EnterMiniGun"/> to <see cref="ExitMiniGun"/>.</summary>
    public bool IsEntered { get; private set; }

    /// <summary>Volleys fired since start.</summary>
    public int VolleyCount { get; private set; }

    private static bool InfiniteAmmo => GamePlayManager.Instance is { IsInfAmmoRwEnable: true };

    private bool HasAmmo => (ammoResourceData?.ResourceAmount ?? 0) > 0 || InfiniteAmmo;

    /// <summary>The 0.75 s fill; walking stops it and drains the bar; its end enters the gun.</summary>
    public void ActivateRadialBar() => _pad.ActivateRadialBar();

    /// <summary>
    /// The view switches to the gun. Order: the rewarded panel's get-ammo offer; the base-attack
    /// clock paused; a running shake killed; the automatic attack off; pay spots hidden; the player
    /// stopped and put at the stand point (keeping its height); firing armed; the mini-gun screen and
    /// the gun's camera shown; touches subscribed; billboards face the gun's camera; the first use
    /// ever gives the first ammunition. Nothing aims or fires before the first touch.
    /// </summary>
    public void EnterMiniGun()
    {
        OfferAmmo(true);
        ActorManager.Instance?.ActivateBaseAttackTimer(false);
        shakeTween.Kill();
        ActorManager.Instance?.Player?.ActivateShooting(false);
        UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(true);
        ActorManager.Instance?.StopPlayerMovement();
        if (ActorManager.Instance?.Player is { } player && PlayerStayPoint != null)
        {
            var stay = PlayerStayPoint.Position;
            var agent = player.GetComponent<Engine.Navigation.NavAgent>();
            var target = new Vector3(stay.X, player.Transform.Position.Y, stay.Z);
            if (agent is { Enabled: true })
            {
                agent.Warp(target);
            }
            else
            {
                player.Transform.Position = target;
            }
        }

        isFiring = true;
        UIManager.Instance?.ActivateMiniGunUI(true);
        FPSCamera?.SceneObject.SetActive(true);
        Subscribe();
        GamePlayManager.Instance?.SetLookAtCamera(true);
        SetJoystick(false);
        DataManager.SetAmmoFirstTime();
        IsEntered = true;
    }

    /// <summary>
    /// The view switches back. Order: on map index 0 the get-ammo offer is withdrawn; the
    /// base-attack clock runs again; shells hidden; aiming off; touches unsubscribed; the gun's camera
    /// hidden; firing off; the barrels stop; the gun turned back to its rest; billboards face the main
    /// camera; the player moves again; pay spots shown; a running shake killed; the automatic attack
    /// on. The aim is kept for the next use.
    /// </summary>
    public void ExitMiniGun()
    {
        if (LevelManager.Instance is { } levels && levels.Levels.Count > 0 && DataManager.CurrentLevel % levels.Levels.Count == 0)
        {
            OfferAmmo(false);
        }

        ActorManager.Instance?.ActivateBaseAttackTimer(true);
        BulletShell?.SetActive(false);
        IsMiniGunActive = false;
        Unsubscribe();
        FPSCamera?.SceneObject.SetActive(false);
        isFiring = false;
        if (turnablePart != null)
        {
            turnablePart.willRotate = false;
        }

        Transform.Rotation = initialRot;
        GamePlayManager.Instance?.SetLookAtCamera(false);
        SetJoystick(true);
        ActorManager.Instance?.ContinuePlayerMovement();
        UnlockableObjectManager.Instance?.DeactiveAllUnlockLabels(false);
        shakeTween.Kill();
        ActorManager.Instance?.Player?.ActivateShooting(true);
        IsEntered = false;
    }

    public void Subscribe()
    {
        _touches ??= TouchManager.Instance;
        if (_subscribed || _touches == null)
        {
            return;
        }

        _touches.onTouchBegan += TouchBegan;
        _touches.onTouchMoved += TouchMoved;
        _touches.onTouchEnded += TouchEnded;
        _subscribed = true;
    }

    public void Unsubscribe()
    {
        if (!_subscribed || _touches == null)
        {
            return;
        }

        _touches.onTouchBegan -= TouchBegan;
        _touches.onTouchMoved -= TouchMoved;
        _touches.onTouchEnded -= TouchEnded;
        _subscribed = false;
    }

    /// <summary>A finger goes down: with ammunition (or the infinite boost) aiming goes live and firing starts; else nothing fires.</summary>
    public void TouchBegan(TouchInput touch)
    {
        levelIndex = 2 - (objectBase?.ObjectData?.Level ?? 0);
        if (HasAmmo)
        {
            IsMiniGunActive = true;
            isFiring = true;
            if (turnablePart != null)
            {
                turnablePart.willRotate = true;
            }

            BulletShell?.SetActive(true);
            StartShake();
        }
        else
        {
            isFiring = false;
        }
    }

    /// <summary>
    /// Every frame a finger is down: the drag turns the aim, clamped to the limits. Screen y grows
    /// downward here, so dragging up (a negative y delta) raises the gun, as on a phone.
    /// </summary>
    public void TouchMoved(TouchInput touch)
    {
        var delta = touch.DeltaScreenPosition;
        var pitch = Math.Clamp(gunRot.X + (delta.Y * RotateSpeed), RotMinX, RotMaxX);
        var yaw = Math.Clamp(gunRot.Y + (delta.X * RotateSpeed), RotMinY, RotMaxY);
        gunRot = new Vector3(pitch, yaw, gunRot.Z);
    }

    public void TouchEnded(TouchInput touch) => StopFiring();

    /// <summary>The barrels stop, firing off, shells hidden, the shake killed and its part back at rest.</summary>
    public void StopFiring()
    {
        if (turnablePart != null)
        {
            turnablePart.willRotate = false;
        }

        isFiring = false;
        BulletShell?.SetActive(false);
        shakeTween.Kill();
        if (shakePart != null)
        {
            shakePart.LocalPosition = shakeStartPosition;
        }
    }

    /// <summary>
    /// A volley when <see cref="fireSpeed"/> has passed since the last: each live barrel flashes and
    /// fires a bullet along its muzzle; then one ammunition (unless the infinite boost runs), firing
    /// stops when none is left; a haptic pulse, stronger while the aim is on a zombie.
    /// </summary>
    public void Fire()
    {
        if (Time.GameTime - lastTimeStamp < fireSpeed)
        {
            return;
        }

        lastTimeStamp = Time.GameTime;
        var barrels = BulletSpawnPointList.Count - levelIndex;
        for (var i = 0; i < barrels; i++)
        {
            if (i < FireParticleList.Count)
            {
                FireParticleList[i].Play();
            }

            if (bulletPool != null)
            {
                var muzzle = BulletSpawnPointList[i];
                var bullet = bulletPool.GetBulletFromPool(BulletType.DefaultBullet);
                bullet.Transform.Position = muzzle.Position;
                bullet.Fire(muzzle.Forward, BulletDamage, BulletKnockbackPower, isReactBulletBack: true);
            }
        }

        VolleyCount++;
        if (!InfiniteAmmo && ammoResourceData != null)
        {
            ammoResourceData.ResourceAmount -= 1;
            if (ammoResourceData.ResourceAmount <= 0)
            {
                StopFiring();
            }
        }

        HapticManager.Instance?.GenerateHaptic(IsHittingZombie ? HapticManager.HapticType.MediumImpact : HapticManager.HapticType.LightImpact);
    }

    /// <summary>Whether the aiming ray (from above the first muzzle, along the gun) meets a zombie within 200 units.</summary>
    public void ChangeSpriteColor()
    {
        var origin = (BulletSpawnPointList.Count > 0 ? BulletSpawnPointList[0].Position : Transform.Position) + (AimRayLift * Vector3.UnitY);
        IsHittingZombie = PhysicsWorld.Current.Raycast(origin, Transform.Forward, out _, AimRayLength, ZombieLayer);
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            Destroy(SceneObject);
            return;
        }

        Instance = this;
        turnablePart = GetComponentInChildren<GunTurnablePart>(includeInactive: true);
        if (shakePart != null)
        {
            shakeStartPosition = shakePart.LocalPosition;
        }

        initialRot = Transform.Rotation;
    }

    protected override void Start()
    {
        bulletPool = BulletObjectPolling.Instance;
        if (GamePlayManager.Instance is { } play && FPSCamera != null)
        {
            play.FPSCamera = FPSCamera;
        }

        ammoResourceData = ResourceManager.Instance?.GetResource(CollectableObjectType.Ammo);
        objectBase = GetComponentInParent<UnlockableObjectBase>(includeInactive: true);
        FPSCamera?.SceneObject.SetActive(false);
        BulletShell?.SetActive(false);
        _pad.SetFill(0f);

        ShowBarrels();
    }

    /// <summary>While live: the gun turns toward its aim, the aiming ray is cast, and the armed gun fires.</summary>
    protected override void Update()
    {
        ShowBarrels();
        if (!IsMiniGunActive)
        {
            return;
        }

        var aim = Engine.Mathematics.Rotation.Euler(gunRot);
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, aim, Math.Clamp(Time.DeltaTime * RotateSensitivty, 0f, 1f));
        ChangeSpriteColor();
        if (isFiring)
        {
            Fire();
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != AIDetection.PlayerTag || IsEntered)
        {
            return;
        }

        _pad.Enter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == AIDetection.PlayerTag)
        {
            _pad.Exit();
        }
    }

    /// <summary>The joystick is the runtime's and outlives the scene: a reload while the gun is the view (the survivor died in it) gives it back.</summary>
    protected override void OnDestroy()
    {
        Unsubscribe();
        if (IsEntered)
        {
            SetJoystick(true);
        }

        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The joystick would be drawn under the aiming finger; it is off while the gun is the view.</summary>
    private static void SetJoystick(bool isEnabled)
    {
        if (Runtime.CurrentOrNull?.GetSystem<Joystick>() is { } joystick)
        {
            joystick.Enabled = isEnabled;
        }
    }

    /// <summary>The rewarded panel is shown and its get-ammo offer slides in (or is withdrawn).</summary>
    private static void OfferAmmo(bool isOffered)
    {
        if (UIManager.Instance is not { } screens)
        {
            return;
        }

        screens.ActivateRewardedUI();
        if (isOffered)
        {
            screens.RewardedUI?.ActivateGetAmmoRw();
        }
        else
        {
            screens.RewardedUI?.DeactiveGetAmmoRw();
        }
    }

    private void StartShake()
    {
        shakeTween.Kill();
        if (shakePart != null)
        {
            shakePart.LocalPosition = shakeStartPosition;
            shakeTween = shakePart.LocalMoveZTo(shakeStartPosition.Z - shakeStrength, ShakeSeconds).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <summary>One barrel per building level shows; the rest wait for the upgrades.</summary>
    private void ShowBarrels()
    {
        var shown = Math.Clamp((objectBase?.ObjectData?.Level ?? 0) + 1, 1, Math.Max(1, BarrelLooks.Count));
        if (shown == _shownBarrels)
        {
            return;
        }

        _shownBarrels = shown;
        for (var i = 0; i < BarrelLooks.Count; i++)
        {
            BarrelLooks[i].SetActive(i < shown);
        }
    }
}

/// <summary>The mini-gun's barrel cluster: spins about its local Z while the gun fires.</summary>
public sealed class GunTurnablePart : Behaviour
{
    public bool willRotate { get; set; }

    /// <summary>Degrees per frame.</summary>
    public float RotateSpeed { get; set; } = 20f;

    protected override void Update()
    {
        if (willRotate)
        {
            Transform.Rotate(new Vector3(0f, 0f, RotateSpeed));
        }
    }
}
