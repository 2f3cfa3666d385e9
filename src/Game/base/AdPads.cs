using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Navigation;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Routines;
using Tolvane.Engine.Tweens;
using Tolvane.Engine.UI;
using Tolvane.Game.Actors;
using Tolvane.Game.Foundation;
using Tolvane.Game.Screens;

namespace Tolvane.Game.Base;

/// <summary>
/// A ground pad that trades a rewarded video for progress. The player walks onto its trigger and
/// stands still; its radial bar fills in 0.75 s and the video is asked for through the one
/// rewarded entry point. Walking during the fill empties the bar and asks for nothing; the player
/// must step off and on again to retry. Only the reward calls back: a skipped or failed video
/// leaves the pad as it was. Main thread.
/// </summary>
public abstract class AdPadControl : Behaviour
{
    /// <summary>The tag of the player's body.</summary>
    public const string PlayerTag = "Player";

    /// <summary>Seconds of standing still that fill the bar (and of the bar's fall after walking).</summary>
    public const float FillSeconds = 0.75f;

    private Tween _fill;
    private PlayerMovement? _player;

    /// <summary>The player is inside the trigger.</summary>
    public bool isPlayerInArea { get; protected set; }

    /// <summary>The radial bar, 0 to 1.</summary>
    public Image? FillImage { get; set; }

    /// <summary>The placement the pad's video is asked for under.</summary>
    protected abstract string Placement { get; }

    /// <summary>Order: running bar tweens stopped; fill 0; to 1 in 0.75 s, walking drops it back; full asks for the video.</summary>
    public void FillRadialBar()
    {
        if (FillImage is not { } image)
        {
            AskForVideo();
            return;
        }

        _fill.Kill();
        image.KillTweens();
        image.FillAmount = 0f;
        _fill = image.FillTo(1f, FillSeconds).SetEase(Ease.Linear).OnUpdate(() =>
        {
            if (IsPlayerWalking)
            {
                _fill.Kill();
                image.FillAmount = 0f;
                _fill = image.FillTo(0f, FillSeconds);
            }
        }).OnComplete(() =>
        {
            image.FillAmount = 0f;
            AskForVideo();
        });
    }

    /// <summary>What the reward does.</summary>
    protected abstract void OnRewarded();

    protected bool IsPlayerWalking => _player != null && _player.IsWalking;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Tag != PlayerTag)
        {
            return;
        }

        _player = other.GetComponentInParent<PlayerMovement>() ?? ActorManager.Instance?.Player?.GetComponent<PlayerMovement>();
        isPlayerInArea = true;
        StartRoutine(PadRoutine());
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag == PlayerTag)
        {
            isPlayerInArea = false;
        }
    }

    /// <summary>Once a frame until the player leaves or stands still; standing still starts the fill.</summary>
    private IEnumerator<Wait> PadRoutine()
    {
        while (isPlayerInArea)
        {
            if (!IsPlayerWalking)
            {
                FillRadialBar();
                yield break;
            }

            yield return Wait.NextFrame;
        }
    }

    private void AskForVideo() => RewardedManager.WatchRewardAd(Placement, OnRewarded, null, null);
}

/// <summary>
/// The wall-upgrade pad: a watched video raises every wall and gate that can still rise by one
/// level, for free. It registers with the zone manager, which shows and hides it; at start it
/// shows itself exactly while some wall can still be upgraded.
/// </summary>
public sealed class UpgradeWallControl : AdPadControl
{
    public const string UpgradeWallPlacement = "upgrade_wall_rewarded";

    protected override string Placement => UpgradeWallPlacement;

    /// <summary>The video's reward: the timer reset (no effect), then the registry's free wall upgrade.</summary>
    public void SuccessRewarded() => OnRewarded();

    /// <summary>Hides the pad; nothing calls it.</summary>
    public void DestroyRw() => SceneObject.SetActive(false);

    protected override void OnRewarded()
    {
        AdManager.Instance?.ResetTimer();
        UnlockableObjectManager.Instance?.UpgradeWallByRw();
    }

    protected override void Start() => StartRoutine(StartRoutineBody());

    private IEnumerator<Wait> StartRoutineBody()
    {
        ZoneManager.Instance?.UpgradeWallRwList.Add(this);
        yield return Wait.EndOfFrame;
        SceneObject.SetActive(UnlockableObjectManager.Instance?.CheckUpgradableWallExist() ?? false);
    }
}

/// <summary>
/// A locked resource cache: a fenced grid of items behind a low wall. A watched video sinks the
/// wall and lets the player walk in and pick the items up; once the last is taken the cache locks
/// and fills again <see cref="ActivateDuration"/> seconds later. Items are counted from 1 while it
/// fills and down to 0 while the player collects (<see cref="OnUpdateBubbleText"/>).
/// </summary>
public sealed class LockAdAreaControl : AdPadControl
{
    public const string LockedPlacement = "locked_rewarded";

    /// <summary>The low wall's local height while locked and while open.</summary>
    public const float WallUpY = 0f;

    public const float WallDownY = -1.5f;

    /// <summary>Seconds the wall takes to rise or sink.</summary>
    public const float WallSeconds = 0.5f;

    /// <summary>Spacing of the grid's columns along world right, in world units (rows and layers are 1 apart).</summary>
    public const float ColumnSpacing = 2.5f;

    public const string isAreaRvFirstOpenKey = "isAreaRvFirstOpenKey";

    private float _activateDuration = 30f;
    private int _amountX = 3;
    private int _amountY = 2;
    private int _amountZ = 2;

    /// <summary>Seconds from the cache becoming empty to its relocking. <value>Default 30.</value></summary>
    public float ActivateDuration
    {
        get => _activateDuration;
        set => _activateDuration = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "`ActivateDuration` must be a finite number of seconds, 0 or more.");
    }

    /// <summary>The pad's canvas (radial bar and icon), shown while locked.</summary>
    public SceneObject? CanvasObj { get; set; }

    /// <summary>Blocks walking into the cache while it is locked.</summary>
    public NavObstacle? nmObstacle { get; set; }

    /// <summary>The low wall: local y 0 when locked, -1.5 when open.</summary>
    public Transform? WallTransform { get; set; }

    /// <summary>The grid's first item position.</summary>
    public Transform? offsetPoint { get; set; }

    /// <summary>The items of the current fill.</summary>
    public List<CollectableObject> LockedObjectList { get; } = [];

    /// <summary>Raised with the number of items left.</summary>
    public event Action<int>? OnUpdateBubbleText;

    /// <summary>Shows the icon of the kind in the cache.</summary>
    public Image? BubbleIcon { get; set; }

    /// <summary>Columns along world right. <value>Default 3.</value></summary>
    public int AmountX
    {
        get => _amountX;
        set => _amountX = CheckAmount(value, nameof(AmountX));
    }

    /// <summary>Layers upward. <value>Default 2.</value></summary>
    public int AmountY
    {
        get => _amountY;
        set => _amountY = CheckAmount(value, nameof(AmountY));
    }

    /// <summary>Rows along world forward. <value>Default 2.</value></summary>
    public int AmountZ
    {
        get => _amountZ;
        set => _amountZ = CheckAmount(value, nameof(AmountZ));
    }

    /// <summary>In memory: the last first-map fill was iron.</summary>
    public bool isIron { get; private set; }

    /// <summary>The kind of item in the cache on maps after the first.</summary>
    public CollectableObjectType CollectableObjectType { get; set; } = CollectableObjectType.Timber;

    protected override string Placement => LockedPlacement;

    /// <summary>The video's reward: the timer reset (no effect), then the cache opens.</summary>
    public void SetRewarded() => OnRewarded();

    /// <summary>Starts the lock routine: a frame later the wall rises, the cache fills and the pad works again.</summary>
    public void LockArea() => StartRoutine(LockRoutine());

    /// <summary>Order: canvas hidden; pad collider off; player out; the wall sinks in 0.5 s; obstacle off; items collectable.</summary>
    public void UnlockArea()
    {
        CanvasObj?.SetActive(false);
        SetPadCollider(false);
        isPlayerInArea = false;
        WallTransform?.LocalMoveYTo(WallDownY, WallSeconds);
        ControlNMhObstacle(false);
        ControlCollectableCollider(true);
    }

    /// <summary>The first map's fill: once the first iron factory is built, iron and timber by turns (iron first); timber before.</summary>
    public void FillLockArea()
    {
        var kind = CollectableObjectType.Timber;
        var ironFactory = UnlockableObjectManager.Instance?.AllActiveUnlockableBaseList.OfType<IronFactory>().FirstOrDefault();
        if (ironFactory?.ObjectData is { IsUnlock: true })
        {
            if (isIron)
            {
                isIron = false;
            }
            else
            {
                isIron = true;
                kind = CollectableObjectType.Iron;
            }
        }

        Fill(kind);
    }

    /// <summary>A later map's fill, with <see cref="CollectableObjectType"/>.</summary>
    public void FillLockedArea2() => Fill(CollectableObjectType);

    /// <summary>A picked-up item of this cache leaves it; the last one starts the relock after <see cref="ActivateDuration"/> s. Others are ignored.</summary>
    public void RemoveCollectable(CollectableObject collectable)
    {
        if (collectable == null || !LockedObjectList.Remove(collectable))
        {
            return;
        }

        UpdateBubbleText(LockedObjectList.Count);
        if (LockedObjectList.Count == 0)
        {
            StartRoutine(RelockRoutine());
        }
    }

    public void UpdateBubbleText(int currentAmount) => OnUpdateBubbleText?.Invoke(currentAmount);

    public void ControlCollectableCollider(bool isEnable)
    {
        foreach (var item in LockedObjectList)
        {
            if (item != null && (item.coll ?? item.GetComponent<Collider>()) is { } collider)
            {
                collider.Enabled = isEnable;
            }
        }
    }

    public void ControlNMhObstacle(bool isEnable)
    {
        if (nmObstacle != null)
        {
            nmObstacle.Enabled = isEnable;
        }
    }

    protected override void OnRewarded()
    {
        AdManager.Instance?.ResetTimer();
        UnlockArea();
    }

    protected override void Start() => LockArea();

    private static int CheckAmount(int value, string name) =>
        value >= 0 ? value : throw new ArgumentOutOfRangeException(name, value, $"`{name}` must be 0 or more, but is {value}.");

    private IEnumerator<Wait> RelockRoutine()
    {
        yield return Wait.Seconds(ActivateDuration);
        LockArea();
    }

    /// <summary>Order, a frame later: canvas shown; the wall rises in 0.5 s; bar empty; obstacle on; the fill for the map; pad collider on.</summary>
    private IEnumerator<Wait> LockRoutine()
    {
        yield return Wait.NextFrame;
        CanvasObj?.SetActive(true);
        WallTransform?.LocalMoveYTo(WallUpY, WallSeconds);
        if (FillImage != null)
        {
            FillImage.FillAmount = 0f;
        }

        ControlNMhObstacle(true);
        if (DataManager.MapLevel == 0)
        {
            FillLockArea();
        }
        else
        {
            FillLockedArea2();
        }

        SetPadCollider(true);
    }

    /// <summary>Lays AmountY layers of AmountZ rows of AmountX items from the pool, counting each; then takes their colliders, so a locked cache cannot be emptied.</summary>
    private void Fill(CollectableObjectType kind)
    {
        var pool = ResourcesObjectPooling.Instance;
        if (BubbleIcon != null && GameIcons.Named(pool?.GetDesiredIcon(kind)) is { IsNone: false } icon)
        {
            BubbleIcon.Shape = ImageShape.Icon;
            BubbleIcon.Icon = icon;
        }

        var origin = offsetPoint != null ? offsetPoint.Position : Transform.Position;
        for (var i = 0; i < AmountY && pool != null; i++)
        {
            for (var j = 0; j < AmountZ; j++)
            {
                for (var k = 0; k < AmountX; k++)
                {
                    var item = pool.GetObjectFromPool(kind)?.GetComponent<CollectableObject>();
                    if (item == null)
                    {
                        continue;
                    }

                    item.StopRotate();
                    item.Transform.Position = origin + (j * Vector3.UnitZ) + (ColumnSpacing * k * Vector3.UnitX) + (i * Vector3.UnitY);
                    item.Transform.Rotation = Quaternion.Identity;
                    item.SetSilhoutteLayer(false);
                    LockedObjectList.Add(item);
                    UpdateBubbleText(LockedObjectList.Count);
                }
            }
        }

        ControlCollectableCollider(false);
    }

    private void SetPadCollider(bool isEnabled)
    {
        foreach (var collider in SceneObject.GetComponents<Collider>())
        {
            collider.Enabled = isEnabled;
        }
    }
}

/// <summary>A label under a cache that shows how many items are left.</summary>
public sealed class LockedBubbleText : Behaviour
{
    private LockAdAreaControl? _cache;

    public Text? bubbleText { get; private set; }

    public void UpdateText(int amount) => bubbleText?.Content = amount.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>At creation: its own text, and the first cache on its object or above.</summary>
    protected override void Awake()
    {
        bubbleText = GetComponent<Text>();
        _cache = GetComponentInParent<LockAdAreaControl>(includeInactive: true);
        if (_cache != null)
        {
            _cache.OnUpdateBubbleText += UpdateText;
        }
    }

    protected override void OnDestroy()
    {
        if (_cache is not null)
        {
            _cache.OnUpdateBubbleText -= UpdateText;
            _cache = null;
        }
    }
}
